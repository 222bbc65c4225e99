using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The shared colours and type sizes of the game's screens (reference pixels).</summary>
public static class UIStyle
{
    public static readonly Color Ink = Color.FromHex("#2B2F3A");
    public static readonly Color InkSoft = Color.FromHex("#5B6170");
    public static readonly Color Panel = Color.FromHex("#FFFFFFF2");
    /// <summary>Cards over the dimmed stage: nothing of the stage shows through them.</summary>
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color Dim = new(0.08f, 0.09f, 0.12f, 0.45f);
    public static readonly Color Play = Color.FromHex("#34C27A");
    public static readonly Color Accent = Color.FromHex("#2F6FDE");
    public static readonly Color Warn = Color.FromHex("#E2574C");
    public static readonly Color Gold = Color.FromHex("#F4B73E");

    public const float Title = 110f;
    public const float Button = 60f;
    public const float Body = 44f;
    public const float Counter = 44f;
}
