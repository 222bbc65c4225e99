/*
 * Checks that Scene.Current names the scene whose code is running, and is null again once that
 * code is done. The Witness component notes the current scene in its hooks and its routine, and
 * the tests then compare those notes with the scene that owns it. Covered are ordinary frames, one
 * scene's hook running inside another's frame, MakeCurrent by hand, and two threads. The last test
 * is about state kept per scene through Local.
 */
using System.Collections;
using Outposts.Engine;

namespace Outposts.Engine.Tests.Scenes;

public class CurrentSceneTests
{
    /// <summary>Notes which scene is current in each of its hooks, routines and callbacks.</summary>
    private sealed class Witness : Component
    {
        public readonly List<(string Where, Scene? Current)> Seen = [];
        /// <summary>
        /// Lets a test run its own code in the middle of a frame, after the Update note is taken.
        /// </summary>
        public Action? DuringUpdate;

        private void Note(string where) => Seen.Add((where, Scene.Current));
        protected internal override void Awake() => Note("Awake");
        protected internal override void Update() { Note("Update"); DuringUpdate?.Invoke(); }
        protected internal override void OnDestroy() => Note("OnDestroy");

        public IEnumerator Routine()
        {
            Note("routine start");
            yield return null;
            Note("routine step");
        }
    }

    [Fact]
    public void Frames_hooks_routines_and_posted_actions_see_their_own_scene_and_nothing_leaks_out()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var w = scene.CreateObject("w").AddComponent<Witness>();
        // StartRoutine runs the routine up to its first yield at once, so "routine start" is noted
        // before the first frame.
        w.StartRoutine(w.Routine());
        Scene? posted = null;
        scene.Post(() => posted = Scene.Current);
        host.Step(2);
        scene.Destroy(w.GameObject);
        // Destroy only marks the object; flushing runs OnDestroy here without another frame, which
        // would add an Update note.
        scene.FlushDestroyed();

        Assert.Equal(["Awake", "routine start", "Update", "routine step", "Update", "OnDestroy"], w.Seen.Select(s => s.Where));
        Assert.All(w.Seen, s => Assert.Same(scene, s.Current));
        Assert.Same(scene, posted);
        Assert.Null(Scene.Current);
    }

    [Fact]
    public void A_hook_of_another_scene_run_from_within_a_frame_sees_that_scene_and_gives_the_frame_back()
    {
        var host = new HeadlessHost();
        var other = host.CreateScene("Other");
        var w = host.Scene.CreateObject("w").AddComponent<Witness>();
        Witness? inOther = null;
        Scene? afterwards = null;
        w.DuringUpdate = () =>
        {
            if (inOther != null) return;
            // Awake of the new component runs inside AddComponent, so the current scene switches
            // to the other one and must be back when the next line reads it.
            inOther = other.CreateObject("o").AddComponent<Witness>();
            afterwards = Scene.Current;
        };
        host.Scene.Tick();

        // Single holds because the other scene is never ticked: its witness has only the Awake
        // note.
        Assert.Same(other, inOther!.Seen.Single().Current);
        Assert.Same(host.Scene, afterwards);
    }

    [Fact]
    public void Made_current_by_hand_it_holds_until_disposed_and_the_previous_one_returns()
    {
        var a = new HeadlessHost().Scene;
        var b = new HeadlessHost().Scene;
        Assert.Throws<InvalidOperationException>(() => Scene.RequireCurrent("X.Y"));
        using (a.MakeCurrent())
        {
            // The scopes nest: disposing the inner one brings back a, and disposing the outer one
            // brings back null.
            using (b.MakeCurrent()) Assert.Same(b, Scene.Current);
            Assert.Same(a, Scene.RequireCurrent("X.Y"));
        }
        Assert.Null(Scene.Current);
    }

    [Fact]
    public void Scenes_ticking_on_two_threads_at_once_each_see_only_themselves()
    {
        Scene[] scenes = [new HeadlessHost().Scene, new HeadlessHost().Scene];
        var witnesses = scenes.Select(s => s.CreateObject("w").AddComponent<Witness>()).ToArray();
        // Both threads wait here for each other, so that their ticks really overlap.
        using var start = new Barrier(2);
        var failures = new List<Exception>();
        var threads = scenes.Select(s => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                for (var i = 0; i < 2000; i++) s.Tick();
            }
            catch (Exception e) { lock (failures) failures.Add(e); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Empty(failures);
        for (var i = 0; i < scenes.Length; i++)
        {
            // One note from Awake plus one from each of the 2000 updates.
            Assert.Equal(2001, witnesses[i].Seen.Count);
            Assert.All(witnesses[i].Seen, s => Assert.Same(scenes[i], s.Current));
        }
    }

    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void Scene_local_state_is_made_once_per_scene()
    {
        var a = new HeadlessHost().Scene;
        var b = new HeadlessHost().Scene;
        // The first request creates the state and later ones return the same object. Scene b gets
        // its own, still at 0.
        a.Local<Counter>().Value = 3;

        Assert.Same(a.Local<Counter>(), a.Local<Counter>());
        Assert.Equal(3, a.Local<Counter>().Value);
        Assert.Equal(0, b.Local<Counter>().Value);
    }
}
