/*
 * Pins down when the engine runs component hooks, resumes routines and destroys objects.
 * Components journal their own calls, and each test steps a headless host and compares the journal
 * with the exact expected sequence. HookOrderTests covers waking, starting, updating, disabling
 * and copying; RoutineTests covers waits and stopping; DestructionTests covers the queue that is
 * emptied at the end of a frame. Attaching an active object wakes it at once, so a journal that
 * Awake writes to has to be set while the object is still detached.
 */
using System.Collections;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Scenes;

public class HookOrderTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Has to be set before the component wakes, since Awake already writes to it.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        /// <summary>
        /// Runs after the Update entry is written, so whatever it causes appears later in the
        /// journal.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Journal.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Journal.Add($"{Id}.OnEnable");
        protected internal override void Start() => Journal.Add($"{Id}.Start");
        protected internal override void Update() { Journal.Add($"{Id}.Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Journal.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
    }

    private static (HeadlessHost host, List<string> journal) Setup() => (new HeadlessHost(), new List<string>());

    /// <summary>
    /// Attaches the new object as a child of go, which must itself be in a scene. Awake and
    /// OnEnable have already run when this returns.
    /// </summary>
    private static Recorder Add(GameObject go, List<string> journal, string id)
    {
        // Configure on a detached template so that Awake sees the journal.
        var template = new GameObject(go.Name);
        var r = template.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = id;
        go.Scene!.Attach(template, go.Transform);
        return r;
    }

    [Fact]
    public void A_component_runs_its_hooks_in_order_over_its_life()
    {
        var (host, journal) = Setup();
        var template = new GameObject("a");
        var r = template.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = "a";
        host.Scene.Attach(template);
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        host.Step();
        host.Step();
        // Outside a frame too, this only marks the object. The next step still gives it a whole
        // frame, hence the third Update and LateUpdate, and tears it down at the end.
        template.Destroy();
        Assert.True(template.IsMarkedForDestroy);
        Assert.False(template.IsDestroyed);
        host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.True(template.IsDestroyed);
        Assert.False(r.IsAlive);
    }

    [Fact]
    public void An_object_created_during_update_starts_next_frame()
    {
        var (host, journal) = Setup();
        var parent = host.Scene.CreateObject("root");
        var spawner = Add(parent, journal, "s");
        spawner.OnUpdate = s =>
        {
            // The frame count is 1 during the first step, so exactly one extra object is made.
            if (s.Time.FrameCount == 1) Add(parent, journal, "n");
        };
        host.Step();
        // The new object wakes at once, inside the Update of s, but has no Start, Update or
        // LateUpdate in this frame.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "n.Awake", "n.OnEnable", "s.LateUpdate"], journal);
        journal.Clear();
        host.Step();
        // Start of n comes ahead of the Update of s, although s is older: pending starts run
        // before the updates of the frame.
        Assert.Equal(["n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate"], journal);
    }

    [Fact]
    public void Disabling_mid_frame_skips_the_rest_of_the_frame_and_reenabling_does_not_start_again()
    {
        var (host, journal) = Setup();
        var root = host.Scene.CreateObject("root");
        var a = Add(root, journal, "a");
        var b = Add(root, journal, "b");
        host.Step();
        journal.Clear();
        // a updates before b, so b is switched off before its turn and loses both Update and
        // LateUpdate in this frame.
        a.OnUpdate = _ => b.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(["a.Update", "b.OnDisable", "a.LateUpdate"], journal);
        journal.Clear();
        // Without this, a would switch b off again in the coming frame.
        a.OnUpdate = null;
        b.GameObject.SetActive(true);
        host.Step();
        // There is no b.Start: a component starts once in its life, however often it is enabled.
        Assert.Equal(["b.OnEnable", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void Destroying_mid_frame_keeps_the_object_until_the_end_of_the_frame()
    {
        var (host, journal) = Setup();
        var root = host.Scene.CreateObject("root");
        var a = Add(root, journal, "a");
        var b = Add(root, journal, "b");
        host.Step();
        journal.Clear();
        a.OnUpdate = _ => { b.GameObject.Destroy(); Assert.True(b.IsAlive); };
        host.Step();
        // Unlike deactivation, destruction lets b finish the frame; its OnDisable and OnDestroy
        // follow the last LateUpdate.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy"], journal);
        Assert.Equal(1, root.Transform.ChildCount);
    }

    [Fact]
    public void Components_on_inactive_objects_wake_when_first_activated()
    {
        var (host, journal) = Setup();
        var template = new GameObject("t");
        // Inactive before it is attached, so attaching wakes nothing and the journal stays empty
        // until the activation below.
        template.SetActive(false);
        var r = template.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = "t";
        host.Scene.Attach(template);
        host.Step();
        Assert.Empty(journal);
        template.SetActive(true);
        host.Step();
        Assert.Equal(["t.Awake", "t.OnEnable", "t.Start", "t.Update", "t.LateUpdate"], journal);
    }

    [Fact]
    public void Instantiate_copies_configured_fields_and_redirects_inner_references()
    {
        var host = new HeadlessHost();
        var template = new GameObject("unit");
        var link = template.AddComponent<Linked>();
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform);
        // Points inside the template itself, so each copy must refer to its own child and not to
        // the template's.
        link.Other = child.Transform;
        link.Numbers = [1, 2];
        link.SetSpeed(3);

        var a = host.Scene.Instantiate(template);
        var b = host.Scene.Instantiate(template);
        var la = a.GetComponent<Linked>()!;
        var lb = b.GetComponent<Linked>()!;
        Assert.Same(a.Transform.GetChild(0), la.Other);
        // Each copy gets a list of its own with the same contents; a shared one would let one unit
        // change another's numbers.
        Assert.NotSame(la.Numbers, lb.Numbers);
        Assert.Equal([1, 2], la.Numbers);
        Assert.Equal(3, la.Speed);
        Assert.NotSame(la.Runtime, lb.Runtime);
        // SetSpeed left 5 in the template's counter. The copy shows 0, because only configured
        // state is carried over.
        Assert.Equal(0, la.RuntimeCounter);
    }

    /// <summary>
    /// Mixes state that a copy takes over (public fields and the private field marked Configured)
    /// with runtime state that it does not (the properties).
    /// </summary>
    private sealed class Linked : Component
    {
        public Transform? Other;
        public List<int> Numbers = [];
        [Configured] private float _speed;
        public List<int> Runtime { get; } = [];
        public int RuntimeCounter { get; private set; }
        public float Speed => _speed;
        public void SetSpeed(float s) { _speed = s; RuntimeCounter = 5; }
    }
}

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Journal = [];
        /// <summary>
        /// Goes through a timed wait, a one-frame wait and a nested routine. Each entry carries the
        /// frame number, so the journal shows exactly when each part resumed.
        /// </summary>
        public IEnumerator Waits()
        {
            Journal.Add($"start@{Time.FrameCount}");
            yield return Wait.Seconds(0.25f);
            Journal.Add($"after 0.25@{Time.FrameCount}");
            yield return null;
            Journal.Add($"frame@{Time.FrameCount}");
            // The nested routine begins in the same frame, and this one goes on in the frame in
            // which the nested one ends: nested@17 waits one frame and gives end@18.
            yield return Nested();
            Journal.Add($"end@{Time.FrameCount}");
        }

        private IEnumerator Nested()
        {
            Journal.Add($"nested@{Time.FrameCount}");
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void Waits_resume_on_the_predicted_frames()
    {
        var host = new HeadlessHost();
        var h = host.Scene.CreateObject("h").AddComponent<Host>();
        host.Step();
        h.StartRoutine(h.Waits());
        host.Step(20);
        // Started outside a frame at frame 1 (time 1/60): 0.25 s later is frame 16.
        Assert.Equal(["start@1", "after 0.25@16", "frame@17", "nested@17", "end@18"], h.Journal);
    }

    [Fact]
    public void Uneven_frames_resume_at_the_first_frame_past_the_wait()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var h = scene.CreateObject("h").AddComponent<Host>();
        h.StartRoutine(h.Waits());
        scene.Tick(0.1f);
        scene.Tick(0.1f);
        // Only the start entry is there: 0.2 s have passed of the 0.25 s wait.
        Assert.Single(h.Journal);
        // The time reaches 0.26 s, so the wait ends in frame 3, the first frame past it.
        scene.Tick(0.06f);
        Assert.Equal("after 0.25@3", h.Journal[1]);
    }

    [Fact]
    public void Stopping_a_routine_is_immediate_and_deactivation_stops_routines()
    {
        var host = new HeadlessHost();
        var h = host.Scene.CreateObject("h").AddComponent<Host>();
        var r = h.StartRoutine(h.Waits());
        h.StopRoutine(r);
        host.Step(30);
        // The part before the first yield ran inside StartRoutine at frame 0; after the stop, 30
        // frames add nothing.
        Assert.Equal(["start@0"], h.Journal);
        Assert.False(r.IsRunning);

        h.Journal.Clear();
        var r2 = h.StartRoutine(h.Waits());
        // Deactivating the object ends its routines for good, so only the second start entry is in
        // the journal.
        h.GameObject.SetActive(false);
        host.Step(30);
        Assert.False(r2.IsRunning);
        Assert.Single(h.Journal);
    }
}

public class DestructionTests
{
    /// <summary>
    /// Passes destruction on: its OnDestroy requests the next object or component while the queue
    /// is being worked through.
    /// </summary>
    private sealed class Chain : Component
    {
        public List<string> Journal = null!;
        public GameObject? Next;
        /// <summary>
        /// Destroys just this component and leaves its object in the scene, unlike Next.
        /// </summary>
        public Component? NextComponent;

        protected internal override void OnDestroy()
        {
            Journal.Add($"{Name}.OnDestroy");
            // Destroying more from OnDestroy, and asking for a flush, both land in the running flush.
            Next?.Destroy();
            if (NextComponent != null) Scene.Destroy(NextComponent);
            Scene.FlushDestroyed();
        }
    }

    [Fact]
    public void Destruction_runs_in_request_order_and_takes_along_what_is_destroyed_meanwhile()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Chain Make(string name)
        {
            var chain = host.Scene.CreateObject(name).AddComponent<Chain>();
            chain.Journal = journal;
            return chain;
        }
        var objects = new List<Chain>();
        // So many objects, each asking for a flush in OnDestroy, would nest calls thousands deep
        // if every request started a pass of its own.
        for (var i = 0; i < 3000; i++) objects.Add(Make("o" + i));
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        a.Next = b.GameObject;
        b.NextComponent = c;
        host.Step();

        // Queue order decides the result: a, then o0 to o2999. b is requested while a is destroyed
        // and so lands behind them all, and c follows from b, which makes 3003 entries in one
        // step.
        a.GameObject.Destroy();
        foreach (var o in objects) o.GameObject.Destroy();
        host.Step();

        Assert.Equal(3003, journal.Count);
        Assert.Equal(["a.OnDestroy", "o0.OnDestroy", "o1.OnDestroy"], journal.Take(3));
        Assert.Equal(["o2999.OnDestroy", "b.OnDestroy", "c.OnDestroy"], journal.TakeLast(3));
        Assert.True(c.GameObject.IsAlive);
        Assert.False(c.IsAlive);
        // The object that carried c is the one root left, since only its component was destroyed.
        Assert.Single(host.Scene.Roots);
        // One more frame has to run without an exception after so much was removed.
        host.Step();
    }
}
