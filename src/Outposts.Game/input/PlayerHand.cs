using System.Numerics;
using Outposts.Engine;
using Tamsel.Bot.V3;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// A stand-in for a person at the pointer (the desktop's --autoplay): the person model in the player's seat decides,
/// and this hand carries each move out as a person would, with the pointer the host reads its input from: down on the
/// first source, a glide to each further source and a rest on it until the drag takes it, a glide to the target, up.
/// The game takes those gestures like any other, so everything the player's input does is played; one gesture at a
/// time, and a move decided while the hand is busy is let go. One pointer step per tick, for a run at 1×.
/// </summary>
public sealed class PlayerHand : Component
{
    /// <summary>
    /// A person's hand and eye: at most one decision every 0.8 s (the agent adds its own 0-3 s of thought), two
    /// buildings dragged at most, sees fights between groups, not always the very best move (one of the best two), and
    /// no more moves weighed at once than a bot.
    /// </summary>
    public static BotPresetV3 PersonPreset { get; } = new("player", waitTimeBetweenDecisions: 0.8f, traceDuration: 6f, stepDuration: 0.5f,
        isConsiderGroupToGroupIntersection: true, commandInDecisionOrder: new Int2(0, 2), maxBuildingsMove: 2,
        targetReachedTimeBoost: 0.25f, maxScoredCommands: 100);

    /// <summary>Half a second from seeing the stage to letting go of the drag.</summary>
    public const int PERSON_REACTION_TICKS = 30;

    /// <summary>Ticks of a glide from one point to the next.</summary>
    public const int GLIDE_TICKS = 8;

    /// <summary>Ticks of the rest on a further source: longer than the drag's quarter second of resting that adds it.</summary>
    public const int REST_TICKS = 16;

    /// <summary>Ticks of a drag from one source, from the press to the release.</summary>
    public const int DRAG_TICKS = GLIDE_TICKS + 3;

    /// <summary>
    /// The seat's reaction when this hand carries its moves out: the person's half second from seeing the stage to
    /// letting go of the drag includes the drag itself (without it the hand came 0.2-0.6 s behind the model it plays).
    /// </summary>
    public const int REACTION_BEFORE_DRAG_TICKS = PERSON_REACTION_TICKS - DRAG_TICKS;

    [Inject(Optional = true)] private GameplayController? _gameplay = null;
    [Inject(Optional = true)] private Camera? _camera = null;

    private ScriptedInput? _pointer;
    private readonly List<(Vector2 At, bool Down)> _steps = [];
    private int _next;

    /// <summary>The pointer the host reads (it must sample it once a tick).</summary>
    public void Configure(ScriptedInput pointer) => _pointer = pointer;

    /// <summary>Whether a gesture is under way.</summary>
    public bool IsBusy => _next < _steps.Count;

    /// <summary>Gestures carried out, and moves let go because the hand was busy or the match not running.</summary>
    public int Gestures { get; private set; }
    public int Dropped { get; private set; }

    /// <summary>Starts the gesture of a move; false (the move is let go) while another is under way or no match runs.</summary>
    public bool Take(IReadOnlyList<Building> sources, Building target)
    {
        var camera = _camera ?? Scene.Renderers.MainCamera;
        if (IsBusy || _pointer == null || camera == null || _gameplay is not { IsGameStarted: true } || Time.TimeScale == 0f || sources.Count == 0)
        {
            Dropped++;
            return false;
        }
        _steps.Clear();
        _next = 0;
        Vector2 Screen(Building b) => camera.WorldToScreen(b.Transform.Position2D);
        var at = Screen(sources[0]);
        _steps.Add((at, true));
        for (var i = 1; i < sources.Count; i++)
        {
            if (sources[i] == target) continue;
            Glide(ref at, Screen(sources[i]));
            for (var k = 0; k < REST_TICKS; k++) _steps.Add((at, true));
        }
        Glide(ref at, Screen(target));
        _steps.Add((at, true));
        _steps.Add((at, false));
        Gestures++;
        return true;
    }

    private void Glide(ref Vector2 from, Vector2 to)
    {
        for (var i = 1; i <= GLIDE_TICKS; i++) _steps.Add((Vector2.Lerp(from, to, i / (float)GLIDE_TICKS), true));
        from = to;
    }

    protected override void Update()
    {
        if (!IsBusy || _pointer == null) return;
        // A match that ended or a pause mid-gesture: the finger comes up where it is, and the game drops the drag.
        if (_gameplay is not { IsGameStarted: true } || Time.TimeScale == 0f)
        {
            _pointer.Release(_steps[Math.Max(0, _next - 1)].At);
            _next = _steps.Count;
            return;
        }
        var (p, down) = _steps[_next++];
        if (down) _pointer.Press(p);
        else _pointer.Release(p);
    }
}
