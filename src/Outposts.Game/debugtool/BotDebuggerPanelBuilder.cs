/*
 * Assembles the two views used to watch bots: a panel with menus, a candidate list and a step
 * slider, and a strip with arrows for candidate and step. Each method creates its objects, places
 * them by fixed offsets and hands the references to BotDebuggerPanel or BotDebugStrip through
 * Configure. DebugToolBuilder supplies the rows, the button template and the keyboard flags, and
 * calls Build for its bots tab. Offsets grow downwards from the top edge, so parts anchored at the
 * bottom use negative ones.
 */
using System.Numerics;
using Outposts.Engine;
using S = Tamsel.DebugTool.DebugToolStyle;

namespace Tamsel.DebugTool;

/// <summary>Builds the bots panel of the full view and the strip for stepping with the stage in view.</summary>
public static class BotDebuggerPanelBuilder
{
    public static BotDebuggerPanel Build(GameObject panel)
    {
        var top = panel.AddChild("Rows").Rect();
        top.Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).WithSize(0, 0);
        var rows = top.GameObject.AddLayout<VerticalLayout>(spacing: 10);
        rows.FitContent = true;
        var bot = DebugToolBuilder.MenuRow(top.GameObject, "Bot", "Look at");
        var pause = DebugToolBuilder.ToggleRow(top.GameObject, "Pause", "Pause the match");
        var summary = top.GameObject.AddLabel("Summary", "", S.Caption, color: S.TextSoft, alignment: TextAlignment.Left);
        summary.GameObject.LayoutSize(preferredHeight: 56);
        summary.AutoSize = true;
        summary.Wrap = false;

        var list = panel.AddScrollArea("Candidates", vertical: true, spacing: 8);
        // The top inset clears two menu rows with their gaps of 10, then the summary's 56 and one
        // more gap. The bottom inset of 330 clears the details, whose upper edge is 150 + 170 =
        // 320 above the bottom. Changing a height above or below means changing these sums.
        list.Rect().Stretch(0, 2 * (S.WidgetHeight * 0.8f + 10) + 66, 0, 330);
        list.GameObject.AddComponent<ScrollToFocus>();
        var button = DebugToolBuilder.TemplateButton("Candidate", 72, UIBuild.PanelSprite, S.Row, TextAlignment.Left, out _);
        var row = button.GameObject;

        var details = panel.AddLabel("Details", "", S.Small, color: S.Text, alignment: TextAlignment.Left);
        details.Rect().Anchors(new Vector2(0, 1), new Vector2(1, 1)).WithPivot(0.5f, 1).At(0, -150).WithSize(0, 170);
        details.VerticalAlignment = VerticalAlignment.Top;
        var stepText = panel.AddLabel("StepText", "", S.Caption, bold: true, color: S.Text, alignment: TextAlignment.Left);
        stepText.Rect().Anchors(new Vector2(0, 1), new Vector2(1, 1)).WithPivot(0.5f, 1).At(0, -80).WithSize(0, 60);
        var steps = panel.AddSlider("Steps", wholeNumbers: true, fillColor: S.Accent);
        steps.Rect().Anchors(new Vector2(0, 1), new Vector2(1, 1)).WithPivot(0.5f, 1).At(0, -16).WithSize(-60, 40);

        // The row template is detached from the panel, so the builder's later walk over the full
        // view does not reach it and it needs its own call.
        DebugToolBuilder.OnTheKeyboard(row);
        var view = panel.AddComponent<BotDebuggerPanel>();
        view.Configure(bot, pause, summary, list.Content!.Transform, button, details, steps, stepText);
        return view;
    }

    /// <summary>The strip under the tool's root (hidden until a bot is looked at).</summary>
    public static BotDebugStrip BuildStrip(GameObject root)
    {
        var go = root.AddChild("BotStrip", stretch: true);
        var strip = go.AddComponent<BotDebugStrip>();
        var panel = go.AddImage("Panel", UIBuild.PanelSprite, S.Panel, SpriteDrawMode.Stretched).Rect();
        panel.Anchors(new Vector2(0, 1), new Vector2(1, 1)).WithPivot(0.5f, 1).WithSize(0, 200);
        var previousCandidate = Arrow(panel.GameObject, "PreviousCandidate", "<", 0, 16);
        var nextCandidate = Arrow(panel.GameObject, "NextCandidate", ">", 1, 16);
        var candidate = panel.AddLabel("Candidate", "", S.Caption, bold: true, color: S.Text);
        // A width of -240 leaves 120 free on each side; an arrow takes 16 + 100 = 116 of that.
        candidate.Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(0, 16).WithSize(-240, 80);
        candidate.AutoSize = true;
        candidate.Wrap = false;
        var previousStep = Arrow(panel.GameObject, "PreviousStep", "<", 0, 104);
        var nextStep = Arrow(panel.GameObject, "NextStep", ">", 1, 104);
        var step = panel.AddLabel("Step", "", S.Caption, color: S.Text);
        step.Rect().Anchors(Vector2.Zero, new Vector2(1, 0)).WithPivot(0.5f, 0).At(0, 104).WithSize(-240, 80);
        step.AutoSize = true;
        step.Wrap = false;
        strip.Configure(panel.GameObject, candidate, step, previousCandidate, nextCandidate, previousStep, nextStep);
        DebugToolBuilder.OffTheKeyboard(go);
        // Only the panel is hidden. The parent that carries BotDebugStrip stays active.
        panel.GameObject.SetActive(false);
        return strip;

        static Button Arrow(GameObject parent, string name, string caption, float side, float y)
        {
            var b = parent.AddButton(name, caption, color: S.Tab, fontSize: S.Caption);
            // Side serves as both anchor and pivot: 0 puts the arrow 16 in from the left edge, 1
            // puts it 16 in from the right.
            b.Rect().AnchorAt(side, 0).WithPivot(side, 0).At(side == 0 ? 16 : -16, y).WithSize(100, 80);
            return b;
        }
    }
}
