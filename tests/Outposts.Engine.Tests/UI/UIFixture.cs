using System.Numerics;

namespace Outposts.Engine.Tests.UI;

/// <summary>A scene whose viewport is the reference resolution, so screen and canvas pixels agree.</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(screen: new ScreenInfo(width, height));
        Ui = UISystem.Of(Scene);
        Canvas = Scene.CreateCanvas("Canvas");
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public UISystem Ui { get; }
    public GameObject Canvas { get; }

    public void Tap(Vector2 canvasPoint) => Tap(canvasPoint, canvasPoint);

    /// <summary>Finger 0 down at one point and up at another, a frame for each.</summary>
    public void Tap(Vector2 down, Vector2 up)
    {
        Host.Input.Press(Ui.CanvasToScreen(down));
        Host.Step();
        Host.Input.Release(Ui.CanvasToScreen(up));
        Host.Step();
    }

    public Button Button(GameObject parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var b = parent.AddButton(name, name);
        b.Rect().AnchorAt(0, 0).WithPivot(0, 0).At(x, y).WithSize(w, h);
        b.Clicked += () => clicks.Add(name);
        return b;
    }
}
