/*
 * Builds the loading canvas in code, then hands its view, bar and version label to a GameLoader on
 * an object of its own, which is returned already attached to the scene.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The loading screen of the launch scene: title, progress bar and version, run by a <see cref="GameLoader"/>.</summary>
public static class LoadingScreen
{
    public static GameLoader Build(Scene scene)
    {
        var canvas = scene.CreateCanvas("Loading", sortOrder: 100);
        var view = canvas.AddView("LoadingView", ViewAnimation.Fade);
        view.AddImage("Background", UIBuild.WhiteSprite, Color.FromHex("#F5EFE3")).Rect().Stretch();
        var title = view.AddLabel("Title", "OUTPOSTS", UIStyle.Title + 10, bold: true, color: UIStyle.Ink);
        // Offsets run from the centre with y down: -220 puts the title above the middle, the bar's
        // 120 below it.
        title.Rect().AnchorAt(0.5f, 0.5f).At(0, -220).WithSize(1000, 160);
        var subtitle = view.AddLabel("Subtitle", "capture every building", UIStyle.Body, color: UIStyle.InkSoft);
        subtitle.Rect().AnchorAt(0.5f, 0.5f).At(0, -110).WithSize(1000, 70);
        var bar = view.AddSlider("ProgressBar", withHandle: false, fillColor: UIStyle.Accent);
        bar.Rect().AnchorAt(0.5f, 0.5f).At(0, 120).WithSize(700, 36);
        var version = view.AddLabel("Version", "", UIStyle.Body - 8, color: UIStyle.InkSoft);
        // Anchor and pivot both sit on the bottom edge, so -60 lifts the label 60 units off it.
        version.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -60).WithSize(600, 60);

        var holder = new GameObject("GameLoader");
        var loader = holder.AddComponent<GameLoader>();
        // Configure and injection come before Attach, so the loader has its references when it
        // joins the scene.
        loader.Configure([view], bar, version);
        scene.Services.InjectTree(holder);
        scene.Attach(holder);
        return loader;
    }
}
