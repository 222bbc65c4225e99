/*
 * Assembles a headless scene around SkinSystem and SkinManager so that skin tests run against
 * preferences held in memory. Add, WithDefaults and AtLevel collect the input and return the
 * fixture for chaining. Start builds the scene from that input and must run before Host, System or
 * Manager is used. Restart replaces those three, while Prefs, Catalogue and Defaults carry over.
 * The static factories make the skin assets through Make.
 */
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Extensions;
using Tamsel.SkinSystem;

namespace Outposts.Game.Tests.Skins;

/// <summary>
/// A main scene with the match counters, the skin system and the skin manager over one preferences store.
/// <see cref="Restart"/> builds the scene again over the same store, as a new launch of the game would.
/// </summary>
internal sealed class SkinFixture : IDisposable
{
    public const string ABSOLUTE_LEVEL_KEY = "absolute-level-num";
    public const string CURRENT_STAGE_KEY = "current_stage";
    public const string LEVEL_NUM_KEY = "saved_level_num";

    /// <summary>
    /// The same instance goes to each new host, which is how a restart sees earlier writes.
    /// </summary>
    public MemoryPreferences Prefs { get; } = new();
    public List<Skin> Catalogue { get; } = [];
    public List<Skin> Defaults { get; } = [];
    public ColorSkin Neutral { get; } = Color("neutral", true);

    /// <summary>
    /// Null until the first Start and replaced by each later one, so skins fetched before a restart
    /// belong to the old scene.
    /// </summary>
    public HeadlessHost Host { get; private set; } = null!;
    public SkinSystem System { get; private set; } = null!;
    public SkinManager Manager { get; private set; } = null!;

    public SkinFixture Add(params Skin[] skins)
    {
        // Order matters: tests index into Catalogue and compare filtered ids in this order.
        Catalogue.AddRange(skins);
        return this;
    }

    public SkinFixture WithDefaults(params Skin[] skins)
    {
        Defaults.AddRange(skins);
        return this;
    }

    /// <summary>Sets the counters the next start reads: absolute level, levels completed, stage.</summary>
    public SkinFixture AtLevel(int absoluteLevel, int levelNum = 3, int stage = 0)
    {
        Prefs.SetInt(ABSOLUTE_LEVEL_KEY, absoluteLevel);
        Prefs.SetInt(LEVEL_NUM_KEY, levelNum);
        Prefs.SetInt(CURRENT_STAGE_KEY, stage);
        return this;
    }

    public SkinFixture Start(int seed = 1)
    {
        // Tears down the previous scene; on the first call there is none and Dispose returns at
        // once.
        Dispose();
        Host = new HeadlessHost(seed, Prefs);
        var scene = Host.Scene;

        var match = new GameObject("Match");
        var gameplay = match.AddComponent<GameplayController>();
        var levels = match.AddComponent<LevelSystem>();
        scene.Services.Register(gameplay);
        scene.Services.Register(levels);
        scene.Attach(match);

        var skins = new GameObject("Skins");
        System = skins.AddComponent<SkinSystem>();
        // Passes new collections, so a later Add reaches the system only at the next Start.
        System.SetCatalogue([.. Catalogue], [.. Defaults]);
        Manager = skins.AddComponent<SkinManager>();
        Manager.SetNeutralColor(Neutral);
        scene.Services.Register(System);
        scene.Services.Register(Manager);
        // Comes after the Register calls, since only services already registered can be injected,
        // and before the tree joins the scene.
        scene.Services.InjectTree(skins);
        scene.Attach(skins);
        return this;
    }

    public SkinFixture Restart(int seed = 1) => Start(seed);

    public void Dispose()
    {
        // A fixture that never started has no scene. Prefs is left alone, so the store outlives
        // the teardown.
        if (Host == null) return;
        Host.Scene.DestroyAll();
        Host.Scene.FlushDestroyed();
    }

    public string[] StoredSelection() => Prefs.GetStringArray(SkinSystem.CURRENT_SKIN_PREFS);

    public static BuildingSkin Building(string id, bool owned = false, int enemyUnlock = 0, int playerUnlock = 0) =>
        Make(new BuildingSkin(), id, owned, enemyUnlock, playerUnlock, SkinManager.BUILDING_GROUP);

    public static FighterSkin Fighter(string id, bool owned = false, int enemyUnlock = 0, int playerUnlock = 0) =>
        Make(new FighterSkin(), id, owned, enemyUnlock, playerUnlock, SkinManager.FIGHTER_GROUP);

    /// <summary>
    /// The enemy unlock level is fixed at 0. A start-bot colour carries both groups, so it also
    /// counts as an ordinary colour.
    /// </summary>
    public static ColorSkin Color(string id, bool owned = false, bool startBot = false, int playerUnlock = 0) =>
        Make(new ColorSkin(), id, owned, 0, playerUnlock,
            startBot ? [SkinManager.COLOR_GROUP, SkinManager.START_BOT_GROUP] : [SkinManager.COLOR_GROUP]);

    private static T Make<T>(T skin, string id, bool owned, int enemyUnlock, int playerUnlock, params string[] groups) where T : RiskSkin
    {
        skin.Setup(id, owned, groups);
        skin.SetupRisk(enemyLevelUnlock: enemyUnlock, playerLevelUnlock: playerUnlock);
        return skin;
    }

    public static string[] Ids(IEnumerable<Skin?> skins)
    {
        var ids = new List<string>();
        // A missing skin becomes "-" and so keeps its place in the comparison.
        foreach (var s in skins) ids.Add(s?.Id ?? "-");
        return [.. ids];
    }
}
