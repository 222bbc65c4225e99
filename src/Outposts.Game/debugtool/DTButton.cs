namespace Tamsel.DebugTool;

/// <summary>A method without arguments becomes a button.</summary>
public sealed class DTButton : DebugToolAttribute
{
    public DTButton() : base("", true) { }
    public DTButton(string description, bool isOnMain = true) : base(description, isOnMain) { }
}
