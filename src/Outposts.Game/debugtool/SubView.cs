using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>A panel of the full view and the button that opens it.</summary>
public sealed class SubView
{
    public GameObject? Panel;
    public Button? Button;

    public string Name => Panel?.Name ?? "";
}
