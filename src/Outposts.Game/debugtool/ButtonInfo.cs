/*
 * Holds the caption that ButtonWidget.Setup writes to a button's label.
 */
namespace Tamsel.DebugTool;

/// <summary>What a button shows.</summary>
public sealed class ButtonInfo
{
    public string Description = "";

    public ButtonInfo() { }
    public ButtonInfo(string description) => Description = description;
}
