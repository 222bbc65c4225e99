using Outposts.Engine;
using Outposts.Game;
using Tamsel.Bot;
using Tamsel.Bot.V3;

namespace Tamsel.DebugTool;

/// <summary>
/// What a developer's game (--dev) has beyond a player's: the debug tool on its canvas, a debugger beside every
/// bot's decision component, the bots' session and strip, and the field-grid switch. A player's game builds none
/// of it.
/// </summary>
public static class DeveloperTools
{
    /// <summary>
    /// Adds the debuggers to the (detached) bots and returns the tool's detached root, for the installer to inject
    /// and attach with the scene's other roots.
    /// </summary>
    public static GameObject Build(AssetLoader assets, BotInitializator? bots)
    {
        if (bots != null) AddDebuggers(assets, bots);
        var tool = DebugToolBuilder.Build();
        var root = tool.GameObject;
        root.AddComponent<BotDebugSession>();
        BotDebuggerPanelBuilder.BuildStrip(root);
        root.AddComponent<FieldGridOverlay>();
        return root;
    }

    private static void AddDebuggers(AssetLoader assets, BotInitializator bots)
    {
        var target = assets.LoadObject(ContentKeys.DEBUG_TARGET_MARKER);
        var source = assets.LoadObject(ContentKeys.DEBUG_SOURCE_MARKER);
        var segment = assets.LoadObject(ContentKeys.DEBUG_SEGMENT);
        var label = assets.LoadObject(ContentKeys.DEBUG_BUILDING_LABEL);
        if (!target.Ok || !source.Ok || !segment.Ok || !label.Ok)
        {
            Log.Error(nameof(DeveloperTools), "The bot debugger's templates did not load; the bots are not debuggable");
            return;
        }
        var visual = segment.Value!.GetComponent<VisualSegment>();
        var building = label.Value!.GetComponent<BuildingDebug>();
        if (visual == null || building == null)
        {
            Log.Error(nameof(DeveloperTools), $"'{ContentKeys.DEBUG_SEGMENT}' needs a VisualSegment and '{ContentKeys.DEBUG_BUILDING_LABEL}' a BuildingDebug");
            return;
        }
        foreach (var logic in bots.GetComponentsInChildren<BotCalculationLogicV3>(includeInactive: true))
        {
            if (logic.GetComponent<IBotV3Debugger>() != null) continue;
            logic.GameObject.AddComponent<BotV3Debugger>().Configure(target.Value!, source.Value!, visual, building);
        }
    }
}
