using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>The tool's own look: dark slate panels and a teal accent, so it never passes for the game's screens.</summary>
public static class DebugToolStyle
{
    public static readonly Color Panel = Color.FromHex("#1D2230F7");
    public static readonly Color Row = Color.FromHex("#2B3244F2");
    public static readonly Color Accent = Color.FromHex("#2FA69A");
    public static readonly Color Tab = Color.FromHex("#3A4358");
    public static readonly Color Text = Color.White;
    public static readonly Color TextSoft = Color.FromHex("#A9B2C3");
    public static readonly Color Danger = Color.FromHex("#D9483B");

    public const float Caption = 38f;
    public const float Small = 30f;
    public const float WidgetWidth = 500f;
    public const float WidgetHeight = 96f;
}
