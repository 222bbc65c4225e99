/*
 * Shows the session's chosen bot, its candidates and its steps, and passes the user's choices
 * back. Controls call BotDebugSession, which raises Changed; Show then refreshes the summary, the
 * rows and the details from the session. Control values are written back with the WithoutNotify
 * setters, so a refresh does not count as user input and start another round. The panel listens to
 * the session only while enabled, and it lists the bots afresh each time it is enabled.
 */
using System.Globalization;
using Outposts.Engine;
using Tamsel.Bot.V3;

namespace Tamsel.DebugTool;

/// <summary>
/// The bots panel of the full view: which bot to look at, a pause switch, the candidates of its last
/// calculation with kind and score (the chosen one marked), the figures of the selected one and a slider through
/// its simulated steps.
/// </summary>
public sealed class BotDebuggerPanel : DebugToolBehaviour
{
    [Configured] private OptionMenu? _botMenu;
    [Configured] private Toggle? _pause;
    [Configured] private Label? _summary;
    [Configured] private Transform? _list;
    [Configured] private Button? _rowTemplate;
    [Configured] private Label? _details;
    [Configured] private Slider? _steps;
    [Configured] private Label? _stepText;
    private BotDebugSession? _session;
    private readonly List<BotV3Debugger> _bots = [];
    private readonly List<Button> _rows = [];
    /// <summary>
    /// These three remember what the rows were built for. The count starts at -1, which no real
    /// list has, so the first call goes through the building step.
    /// </summary>
    private BotV3Debugger? _listedFor;
    private Transform? _listedTree;
    private int _listedCount = -1;

    public IReadOnlyList<Button> Rows => _rows;

    public void Configure(OptionMenu botMenu, Toggle pause, Label summary, Transform list, Button rowTemplate, Label details,
        Slider steps, Label stepText)
    {
        _botMenu = botMenu;
        _pause = pause;
        _summary = summary;
        _list = list;
        _rowTemplate = rowTemplate;
        _details = details;
        _steps = steps;
        _stepText = stepText;
    }

    protected override void Awake()
    {
        _session = Scene.FindComponent<BotDebugSession>();
        if (_botMenu != null) _botMenu.Changed += OnBotChosen;
        if (_pause != null) _pause.Changed += p => _session?.SetPaused(p);
        if (_steps != null) _steps.ValueChanged += v => _session?.SelectStep((int)v);
    }

    protected override void OnEnable()
    {
        // Show and the methods it calls rely on a session being present; this check guards them,
        // since the handler is attached only after it.
        if (_session == null) return;
        _session.Changed += Show;
        ListBots();
        Show();
    }

    protected override void OnDisable()
    {
        if (_session != null) _session.Changed -= Show;
    }

    private void ListBots()
    {
        _bots.Clear();
        var names = new List<string> { "Off" };
        foreach (var d in _session!.Bots())
        {
            // Only owners that hold something on the stage think at all.
            var logic = d.Logic;
            if (logic == null || !Holds(logic)) continue;
            _bots.Add(d);
            names.Add(logic.Owner.ToString());
        }
        _botMenu?.SetOptions([.. names]);
        // Option 0 is "Off" and option i + 1 stands for _bots[i]. A looked-at bot that is not
        // listed gives IndexOf -1, so the menu shows "Off" while the session goes on looking at
        // it.
        _botMenu?.SetValueWithoutNotify(_session.Debugger != null ? _bots.IndexOf(_session.Debugger) + 1 : 0);
    }

    /// <summary>
    /// One living building that still belongs to the bot's owner is enough; entries that are null
    /// or destroyed are passed over.
    /// </summary>
    private static bool Holds(BotCalculationLogicV3 logic)
    {
        foreach (var b in logic.Buildings)
            if (b != null && b.IsAlive && b.Owner == logic.Owner) return true;
        return false;
    }

    /// <summary>
    /// The reverse of the numbering in ListBots: option 2 selects _bots[1]. Option 0 or one out of
    /// range passes null, which makes the session stop looking.
    /// </summary>
    private void OnBotChosen(int option) => _session?.Select(option > 0 && option <= _bots.Count ? _bots[option - 1] : null);

    private void Show()
    {
        var s = _session!;
        _pause?.SetIsOnWithoutNotify(s.IsPaused);
        var d = s.Debugger;
        if (_summary != null)
            _summary.Text = d == null ? "Choose a bot to see what it thinks."
                : s.CandidateCount == 0 ? $"{d.Logic?.Owner}: waiting for a calculation…"
                : $"{d.Logic?.Owner}: {s.CandidateCount} candidates, chosen #{d.ChosenIndex}";
        ListCandidates();
        ShowDetails();
    }

    private void ListCandidates()
    {
        var s = _session!;
        var d = s.Debugger;
        var tree = d?.Container;
        // Rows are rebuilt only for another bot, container or candidate count. Otherwise they are
        // kept and just relabelled and recoloured below, so picking a candidate need not destroy
        // the row that was clicked.
        if (d != _listedFor || tree != _listedTree || s.CandidateCount != _listedCount)
        {
            _listedFor = d;
            _listedTree = tree;
            _listedCount = s.CandidateCount;
            foreach (var row in _rows) Scene.Destroy(row.GameObject);
            _rows.Clear();
            if (_rowTemplate != null && _list != null)
            {
                for (var i = 0; i < s.CandidateCount; i++)
                {
                    // Copied because the lambda captures the variable, not its value: with i
                    // itself, each row would select the index i has after the loop.
                    var index = i;
                    var row = Scene.Instantiate(_rowTemplate, _list);
                    row.GameObject.SetActive(true);
                    row.Clicked += () => _session?.SelectCandidate(index);
                    _rows.Add(row);
                }
            }
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var label = _rows[i].GetComponentInChildren<Label>();
            if (label != null) label.Text = s.CandidateName(i);
            // The accent follows the candidate being viewed, which can differ from the one the bot
            // chose.
            if (_rows[i].GetComponent<Image>() is { } image)
                image.Color = i == s.Candidate ? DebugToolStyle.Accent : DebugToolStyle.Row;
        }
    }

    private void ShowDetails()
    {
        var s = _session!;
        var d = s.Debugger;
        var c = CultureInfo.InvariantCulture;
        // The candidate is -1 after a bot is selected and until a calculation arrives, so the
        // index is checked before States is read, and old figures are cleared.
        if (d == null || s.Candidate < 0 || s.Candidate >= s.CandidateCount)
        {
            if (_details != null) _details.Text = "";
            if (_stepText != null) _stepText.Text = "";
            _steps?.SetValueWithoutNotify(0);
            return;
        }
        var info = d.States[s.Candidate];
        if (_details != null)
            _details.Text = string.Format(c,
                "{0}\nforces {1:F3} → {2:F3} · buildings {3:F3} → {4:F3} · sum {5:F3}\nreach {6:F2} s · boost {7:F3} · boost sum {8:F3}",
                s.CandidateName(s.Candidate), info.DeltaForce, info.DeltaForceWithFactor, info.DeltaBuildings,
                info.DeltaBuildingsWithFactor, info.Sum, info.TargetReachTime, info.Boost, info.BoostSum);
        var n = s.StepCount;
        if (_steps != null)
        {
            // Whole numbers make the cast to int in Awake exact. With 12 steps the slider runs
            // from 0 to 11; with none, both limits are 0. The range is set before the value so
            // that the value is placed in the new range, and a step of -1 sits at 0.
            _steps.WholeNumbers = true;
            _steps.MinValue = 0;
            _steps.MaxValue = Math.Max(0, n - 1);
            _steps.SetValueWithoutNotify(Math.Max(0, s.Step));
        }
        // Steps are counted from 0 inside and from 1 on screen: step 0 of 12 reads "step 1 / 12".
        // After a new calculation the step is -1, so only the number of steps appears.
        if (_stepText != null)
            _stepText.Text = s.Step < 0 ? $"{n} steps" : string.Format(c, "step {0} / {1} · t {2:F2} s", s.Step + 1, n, s.StepTime);
    }
}
