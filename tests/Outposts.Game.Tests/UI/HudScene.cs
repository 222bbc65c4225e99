using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.UI;

/// <summary>A match scene with a canvas on which the HUD widgets are placed as the screens place them.</summary>
internal sealed class HudScene : IDisposable
{
    public MatchScene Match { get; }
    public GameObject Canvas { get; }

    public HudScene(GameObject level, IPreferences? prefs = null)
    {
        Match = new MatchScene(level, prefs: prefs);
        Canvas = Scene.CreateCanvas("HUD");
    }

    public Scene Scene => Match.Host.Scene;
    public HeadlessHost Host => Match.Host;

    /// <summary>A detached UI object with a rectangle, to be filled and then placed.</summary>
    public static GameObject Detached(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>Injects and attaches a detached widget under <paramref name="parent"/> (the canvas by default).</summary>
    public T Place<T>(T widget, GameObject? parent = null) where T : Component
    {
        var root = widget.GameObject;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        Scene.Services.InjectTree(root);
        Scene.Attach(root, (parent ?? Canvas).Transform);
        return widget;
    }

    /// <summary>Back to the menu: the level is set up afresh and announced again.</summary>
    public void ToMenu()
    {
        Match.Dispatcher.Raise("ToMenu");
        Host.Step();
    }

    public void Dispose() => Match.Dispose();
}
