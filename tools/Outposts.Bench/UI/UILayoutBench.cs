using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;

namespace Outposts.Bench.UI;

/// <summary>
/// Layout, hit testing and the draw list of a busy screen: a store grid of 60 cards (image, icon, price label
/// with a sprite tag, button) in a scroll area, a balance bar of 8 segments and a few labels. The goal is
/// no allocation per frame once the texts have been laid out.
/// </summary>
[MemoryDiagnoser]
public class UILayoutBench
{
    private HeadlessHost _host = null!;
    private UISystem _ui = null!;
    private List<LayoutElement> _segments = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(screen: new ScreenInfo(540, 960));
        var scene = _host.Scene;
        _ui = UISystem.Of(scene);
        var canvas = scene.CreateCanvas("Store");
        var view = canvas.AddView("StoreView");
        view.AddLabel("Title", "STORE", 110, bold: true).Rect().AnchorAt(0.5f, 0).At(0, 60).WithSize(900, 140);
        var scroll = view.AddScrollArea("Items", gridCell: new Vector2(300, 380), spacing: 30);
        scroll.Rect().Stretch(40, 700, 40, 300);
        for (var i = 0; i < 60; i++)
        {
            var card = scroll.Content!.GameObject.AddButton($"Card{i}", sprite: UIBuild.PanelSprite);
            card.GameObject.AddImage("Icon", "building.castle").Rect().AnchorAt(0.5f, 0).At(0, 30).WithSize(200, 200);
            card.GameObject.AddLabel("Price", $"{i * 15}<sprite=0>", 48, bold: true).Rect().AnchorAt(0.5f, 1).At(0, -20).WithSize(260, 70);
        }
        var hud = scene.CreateCanvas("Hud", 1);
        var bar = hud.AddChild("Bar").Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).WithSize(-80, 60).At(0, 40);
        bar.GameObject.AddLayout<HorizontalLayout>();
        _segments = [];
        for (var i = 0; i < 8; i++) _segments.Add(bar.GameObject.AddImage($"Segment{i}").LayoutSize(preferredWidth: 0, flexibleWidth: 10 + i));
        hud.AddLabel("Left", "3 ENEMY LEFT", 44, bold: true).Rect().AnchorAt(0.5f, 0).At(0, 120).WithSize(600, 60);
        _host.Step(2);
    }

    /// <summary>One layout pass with the draw list, the segments changing width every frame.</summary>
    [Benchmark]
    public int LayoutAndDrawList()
    {
        _frame++;
        for (var i = 0; i < _segments.Count; i++) _segments[i].FlexibleWidth = 10 + (i + _frame) % 7;
        _ui.Refresh();
        return _ui.Commands.Count;
    }

    /// <summary>A whole frame of the scene (input-phase layout and routing, end-of-frame layout and draw list).</summary>
    [Benchmark]
    public void SceneFrame() => _host.Step();
}
