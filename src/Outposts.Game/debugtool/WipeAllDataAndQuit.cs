using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>Deletes every stored preference, writes the store and quits: the next start is a first start.</summary>
public sealed class WipeAllDataAndQuit : DebugToolBehaviour
{
    public void OnButtonClick() => Execute(Scene);

    /// <summary>Wipes the store of the current scene's debug tool.</summary>
    public static void Execute()
    {
        var tool = DebugTool.Instance;
        if (tool == null)
        {
            Outposts.Engine.Log.Warning(nameof(DebugTool), "Not initialized");
            return;
        }
        Execute(tool.Scene);
    }

    public static void Execute(Scene scene)
    {
        Outposts.Engine.Log.Info(nameof(WipeAllDataAndQuit), "Deleting all stored data and quitting");
        scene.Prefs.DeleteAll();
        scene.Prefs.Save();
        scene.Platform.Quit();
    }
}
