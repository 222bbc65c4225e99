using Outposts.Engine;
using Outposts.Game;

namespace Nolt;

/// <summary>Builds the publisher bridge's object: the bridge, its canvas with the full-screen tip and the toast.</summary>
public static class PublisherScreens
{
    /// <summary>The bridge's object; the publisher's library reaches the entry points by this name.</summary>
    public const string BridgeObjectName = "KestoSDKManager";
    public const int SortOrder = 200;

    /// <summary>
    /// Places the bridge in <paramref name="scene"/>, bound to the <see cref="IPublisherLibrary"/> registered in the
    /// scene's services (none: no library). The scene's services get the bridge too.
    /// </summary>
    public static KestoSDKManager BuildBridge(Scene scene)
    {
        var root = new GameObject(BridgeObjectName);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var bridge = root.AddComponent<KestoSDKManager>();
        bridge.AdTips = BuildAdTips(root);
        bridge.ToastView = Toast.Build(root);
        scene.Services.Register(bridge);
        scene.Services.InjectTree(root);
        scene.Attach(root);
        return bridge;
    }

    private static View BuildAdTips(GameObject canvas)
    {
        var view = canvas.AddView("AdTips");
        view.AddImage("Dim", UIBuild.WhiteSprite, UIStyle.Dim).Rect().Stretch();
        var card = view.AddImage("Card", UIBuild.PanelSprite, UIStyle.Panel, SpriteDrawMode.Stretched);
        card.Rect().AnchorAt(0.5f, 0.5f).WithSize(860, 440);
        var title = card.AddLabel("Title", "THANKS FOR PLAYING", UIStyle.Button, bold: true, color: UIStyle.Accent);
        title.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 80).WithSize(780, 110);
        title.AutoSize = true;
        var body = card.AddLabel("Body", "A short video will play in a moment.", UIStyle.Body, color: UIStyle.InkSoft);
        body.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -90).WithSize(760, 150);
        view.GameObject.SetActive(false);
        return view;
    }
}
