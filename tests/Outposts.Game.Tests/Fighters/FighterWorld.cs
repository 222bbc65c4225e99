using System.Numerics;
using System.Reflection;
using Outposts.Engine;

namespace Outposts.Game.Tests.Fighters;

/// <summary>
/// A headless scene with a level object, a movement system and a forces balance, and buildings placed on it
/// with their lanes cached, as the level set-up leaves them.
/// </summary>
internal sealed class FighterWorld
{
    public readonly HeadlessHost Host = new();
    public readonly GameObject Level;
    public readonly FighterMovementSystem Movement;
    public readonly ForcesBalance Forces;
    public readonly GameObject FighterTemplate;
    public readonly List<Building> Buildings = [];
    /// <summary>A match controller on an inactive object: its hooks never run, its flags and counters are read.</summary>
    public readonly GameplayController Match;

    public FighterWorld(bool running = true)
    {
        Match = AddMatch(Scene);
        SetRunning(running);
        Level = Scene.CreateObject("Level");
        Movement = Scene.Instantiate(new GameObject("Movement").AddComponent<FighterMovementSystem>());
        Forces = Scene.Instantiate(new GameObject("Forces").AddComponent<ForcesBalance>());
        FighterTemplate = MakeFighterTemplate();
    }

    public Scene Scene => Host.Scene;

    /// <summary>A match controller on an inactive object, registered for injection: its hooks never run.</summary>
    public static GameplayController AddMatch(Scene scene)
    {
        var gameplay = new GameObject("Gameplay");
        gameplay.SetActive(false);
        var match = gameplay.AddComponent<GameplayController>();
        scene.Attach(gameplay);
        scene.Services.Register(match);
        return match;
    }

    /// <summary>The tutorial flag makes the controller report a running match without its collaborators.</summary>
    public void SetRunning(bool running) => Match.Configure(isTutorial: running);

    public static GameObject MakeFighterTemplate()
    {
        var go = new GameObject("Fighter");
        var fighter = go.AddComponent<Fighter>();
        Set(fighter, "_radius", 0.1f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = "fighter.dot";
        var skin = go.AddComponent<FighterSkinSetter>();
        Set(skin, "_renderer", renderer);
        go.AddComponent<CircleCollider>().Radius = 0.1f;
        return go;
    }

    /// <summary>A building of <paramref name="owner"/> with <paramref name="population"/> units that does not grow.</summary>
    public Building AddBuilding(string name, Vector2 position, PlayerType owner, int population, float scale = 1f, float rate = 0f)
    {
        var template = new GameObject(name);
        template.Transform.LocalPosition = new Vector3(position, 0);
        template.Transform.LocalScale = new Vector3(scale, scale, scale);
        var building = template.AddComponent<Building>();
        Set(building, "_playerOnStart", owner);
        var pop = template.AddComponent<Population>();
        Set(pop, "_populationLimit", population);
        Set(pop, "_populationSpeed", rate);
        var spawner = template.AddComponent<Spawner>();
        Set(spawner, "_fighter", FighterTemplate.GetComponent<Fighter>()!);
        template.AddComponent<PathHolder>();
        template.AddComponent<CircleCollider>().Radius = 0.5f;
        var placed = Scene.Instantiate(template, Level.Transform).GetComponent<Building>()!;
        Buildings.Add(placed);
        return placed;
    }

    /// <summary>Caches every lane between the buildings and lets the buildings start, as a level set-up does.</summary>
    public void Prepare()
    {
        var all = Buildings.ToArray();
        foreach (var b in all)
        {
            b.PathHolder!.ClearAllCache();
            b.PathHolder.GeneratePathCache(all);
        }
        Forces.ResetForLevel(all);
        Host.Step();
    }

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>The newest registered group of this scene sent from <paramref name="source"/>.</summary>
    public FighterGroup? GroupOf(Building source)
    {
        FighterGroup? found = null;
        foreach (var g in FighterGroupRegistry.Of(Scene).GetActiveGroups())
            if (g.Source == source && (found == null || g.StartTimestamp >= found.StartTimestamp)) found = g;
        return found;
    }

    public static void Set(object target, string field, object? value)
    {
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
                ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}");
        f.SetValue(target, value);
    }

    public static T Get<T>(object target, string field)
    {
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
                ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}");
        return (T)f.GetValue(target)!;
    }
}
