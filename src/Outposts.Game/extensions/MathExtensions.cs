namespace Tamsel.Extensions;

public static class MathExtensions
{
    /// <summary>Maps <paramref name="value"/> linearly from one range onto another, without clamping.</summary>
    public static float Remap(float value, float fromMin, float fromMax, float toMin, float toMax) =>
        (value - fromMin) * (toMax - toMin) / (fromMax - fromMin) + toMin;

    /// <summary>
    /// Every choice of <paramref name="selectAmount"/> distinct indices below <paramref name="length"/>, each in
    /// increasing order, in lexicographic order. Lazy; the same array is handed out every time and overwritten
    /// for the next combination, so a consumer that keeps one must copy it.
    /// </summary>
    public static IEnumerable<int[]> Combinations(int selectAmount, int length)
    {
        // A selection of nothing would index past the result array; there is nothing useful to hand out.
        if (selectAmount < 1) yield break;
        var result = new int[selectAmount];
        var stack = new Stack<int>(selectAmount + 1);
        stack.Push(0);
        while (stack.Count > 0)
        {
            var index = stack.Count - 1;
            var value = stack.Pop();
            while (value < length)
            {
                result[index] = value;
                index++;
                value++;
                stack.Push(value);
                if (index == selectAmount)
                {
                    yield return result;
                    break;
                }
            }
        }
    }
}
