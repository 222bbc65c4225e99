using Tamsel.Currency;
using Tamsel.SkinSystem;
using Outposts.Engine;

namespace Outposts.Game.Tests.Match;

/// <summary>The collaborators of the match flow that other parts of the game provide.</summary>
internal static class MatchServices
{
    private static readonly Lazy<AssetLoader> Loader = new(NewLoader);

    /// <summary>
    /// A loader of the repository's content of its own: the whole game counts every fault its loader has seen,
    /// and tests that share <see cref="Assets"/> also load files that do not exist on purpose.
    /// </summary>
    public static AssetLoader NewLoader() =>
        new(AssetLoader.FindContentRoot() ?? throw new InvalidOperationException("content/ not found"), typeof(LevelController).Assembly)
        {
            ParseOnCallingThread = true,
        };

    /// <summary>Copies the repository's content folder to <paramref name="to"/> (tests that break a file of it).</summary>
    public static void CopyContent(string to) => CopyFolder(Assets.ContentRoot, to);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static readonly Lazy<GameObject> BuildingTemplate = new(() =>
        Assets.LoadObject(ContentKeys.BUILDING).Value ?? throw new InvalidOperationException("no building template"));

    private static readonly Lazy<SkinCatalogue> Catalogue = new(() =>
        SkinCatalogue.Load(Assets) ?? throw new InvalidOperationException("no skin catalogue"));

    private static readonly Lazy<MetaConfig> Balance = new(() => Assets.LoadConfig<MetaConfig>(ContentKeys.BALANCE).Value!);
    private static readonly Lazy<Currency> Soft = new(() => Assets.LoadConfig<Currency>(ContentKeys.SOFT_CURRENCY).Value!);
    private static readonly Lazy<RewardRule> FillboxRule = new(() => Assets.LoadConfig<RewardRule>(ContentKeys.FILLBOX_RULE).Value!);
    private static readonly Lazy<Currency> Rating = new(() => Assets.LoadConfig<Currency>(ContentKeys.RATING_CURRENCY).Value!);

    /// <summary>A returning player's store: the questions the game asks on a first launch (privacy) are answered.</summary>
    public static void ReturningPlayer(IPreferences prefs) => prefs.SetInt(UIPrivacyView.PRIVACY_ACCEPTED, 1);

    /// <summary>
    /// Steps until the launch scene's screens (the health notice, the loading screen) have gone from over the game,
    /// so that the menu takes presses. The loading screen waits for the first level, which is read on a worker:
    /// frames are spread over real time, as many as that takes on a busy machine.
    /// </summary>
    public static void UntilTheMenuIsUncovered(HeadlessHost host, OutpostsGame game)
    {
        var screen = host.Services.Screen;
        var middle = new System.Numerics.Vector2(screen.Width / 2f, screen.Height / 2f);
        Assert.True(host.StepUntilReal(() => game.Game?.Scene is { } scene && !scene.IsCoveredAt(middle), TimeSpan.FromMinutes(2)),
            "the launch scene's screens stayed over the game");
    }

    /// <summary>The content of the repository.</summary>
    public static AssetLoader Assets => Loader.Value;

    public static void AddCollaborators(GameObject root, ServiceContainer services, AssetLoader? assets)
    {
        var skinSystem = root.AddComponent<SkinSystem>();
        var skinManager = root.AddComponent<SkinManager>();
        Catalogue.Value.ApplyTo(skinSystem, skinManager);
        // Each scene counts its own coins: scenes of tests run side by side.
        root.AddComponent<CurrencyManager>().Configure([Soft.Value.Copy(), Rating.Value.Copy()]);
        root.AddComponent<MetaController>().Configure(Balance.Value);
        root.AddComponent<Fillbox>().Configure(FillboxRule.Value);
        root.AddComponent<RewardExtractor>();
        services.Register(assets ?? Assets);
    }

    public static GameObject NewBuilding(string name)
    {
        var go = TemplateCopier.Copy(BuildingTemplate.Value);
        go.Name = name;
        return go;
    }

}
