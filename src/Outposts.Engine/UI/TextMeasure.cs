namespace Outposts.Engine;

/// <summary>Measures text for wrapping and auto size. The desktop answers with its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>
/// A font-free estimate from character classes, close enough to a sans-serif face for layout in headless
/// runs and tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var em = 0f;
        foreach (var ch in text) em += Advance(ch);
        return em * fontSize * (bold ? 1.06f : 1f);
    }

    public static float Advance(char ch)
    {
        if (ch >= 0x2E80) return 1f; // CJK and other wide scripts
        return ch switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' or 'I' => 0.3f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.4f,
            'm' or 'w' => 0.85f,
            'M' or 'W' => 0.9f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.62f,
            _ => 0.56f,
        };
    }
}
