/*
 * Exercises how a scene fills [Inject] members when an object tree is instantiated. The tests
 * register services on a scene, instantiate the two-object tree from Tree, and inspect either the
 * Needs component or the failure. A HeadlessHost's own scene throws for missing required services,
 * while a Scene constructed directly over the host's services logs them and carries on.
 */
using Outposts.Engine;

namespace Outposts.Engine.Tests.Injection;

public class InjectionTests
{
    private interface IClock;
    private sealed class Clock : IClock;
    private sealed class Sound;

    private sealed class Needs : Component
    {
        [Inject] public IClock? Clock;
        [Inject] public Sound? Sound;
        [Inject(Optional = true)] public string? Label;
        /// <summary>
        /// No test registers a Scene, yet this must end up as the scene the tree was instantiated
        /// into.
        /// </summary>
        [Inject] public Scene? OwnScene { get; set; }
    }

    /// <summary>
    /// Needs sits on both the root and the child, so one missing service has to be reported twice.
    /// </summary>
    private static GameObject Tree()
    {
        var root = new GameObject("root");
        root.AddComponent<Needs>();
        var child = new GameObject("child");
        child.AddComponent<Needs>();
        child.Transform.SetParent(root.Transform);
        return root;
    }

    [Fact]
    public void Registered_services_fill_fields_and_properties_by_type_and_an_absent_optional_one_stays_empty()
    {
        var host = new HeadlessHost();
        var clock = new Clock();
        host.Scene.Services.Register<IClock>(clock);
        host.Scene.Services.Register(new Sound());

        var needs = host.Scene.Instantiate(Tree()).GetComponent<Needs>()!;

        Assert.Same(clock, needs.Clock);
        Assert.NotNull(needs.Sound);
        Assert.Null(needs.Label);
        Assert.Same(host.Scene, needs.OwnScene);
    }

    [Fact]
    public void In_a_headless_host_every_missing_required_service_of_a_tree_throws_at_once_before_any_hook()
    {
        var host = new HeadlessHost();
        host.Scene.Services.Register<IClock>(new Clock());

        var e = Assert.Throws<MissingServiceException>(() => host.Scene.Instantiate(Tree()));

        // Clock is registered and Label is optional, which leaves Sound missing once on 'root' and
        // once on 'child'.
        Assert.Equal(2, e.Message.Split('\n').Count(l => l.Contains("no Sound is registered")));
        Assert.Contains("[Needs] Nothing to inject into Sound on 'child': no Sound is registered", e.Message);
        Assert.DoesNotContain("Label", e.Message);
        Assert.Contains("Optional = true", e.Message);
        // The throw must not leave a half-made tree in the scene.
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void In_the_game_a_missing_service_is_logged_and_the_rest_is_injected()
    {
        var scene = new Scene("game", new HeadlessHost().Services);
        var clock = new Clock();
        scene.Services.Register<IClock>(clock);
        using var log = Log.Capture();

        var needs = scene.Instantiate(Tree()).GetComponent<Needs>()!;

        Assert.Same(clock, needs.Clock);
        Assert.Equal([
            "[Needs] Nothing to inject into Sound on 'root': no Sound is registered",
            "[Needs] Nothing to inject into Sound on 'child': no Sound is registered",
        ], log.Texts);
    }
}
