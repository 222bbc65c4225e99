using System.Numerics;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// Root of a level instance: its stages under "LevelHolder", the stage being played, who starts where, and the
/// framing of the whole level.
/// </summary>
public sealed class LevelInfo : Component
{
    public const string LEVEL_HOLDER_NAME = "LevelHolder";

    [Configured] private CameraSettings _cameraSettings = new();
    // Authoring aid only: the level editor frames its view with it.
    [Configured] private bool _previewCamera = false;
    private Transform? _levelHolder;
    private Stage? _currentStage;
    private readonly Dictionary<PlayerType, SpawnPoint> _spawnsByPlayer = [];

    public Stage[] Stages = [];

    /// <summary>The buildings of the stage being played.</summary>
    public Building[] Buildings => _currentStage?.Buildings ?? [];

    public Stage? CurrentStage => _currentStage;

    /// <summary>The framing of the whole level (not of the stage).</summary>
    public CameraSettings CurrentCameraSettings => _cameraSettings;

    public bool PreviewCamera => _previewCamera;

    public Transform? LevelHolder => _levelHolder;

    public void Configure(CameraSettings cameraSettings) => _cameraSettings = cameraSettings;

    /// <summary>
    /// The world rectangle (centre and half extents) that holds the backing disc of every building of every stage:
    /// what the menu's overview frames. Null for a level without buildings.
    /// </summary>
    public (Vector2 centre, Vector2 halfExtents)? BuildingBounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var building in GameObject.GetComponentsInChildren<Building>(includeInactive: true))
        {
            var back = building.GetComponent<BuildingSkinSetter>()?.Back;
            // The capture pulse scales the building for a moment; its geometry scale is the one it rests at.
            var radius = (back?.Size.X ?? 1f) * 0.5f * building.GeometryScale;
            var at = building.Transform.Position2D;
            min = Vector2.Min(min, at - new Vector2(radius));
            max = Vector2.Max(max, at + new Vector2(radius));
        }
        if (min.X > max.X) return null;
        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>The marker an owner starts from, if it takes part in the current stage.</summary>
    public SpawnPoint? GetSpawn(PlayerType player) => _spawnsByPlayer.GetValueOrDefault(player);

    public IReadOnlyDictionary<PlayerType, SpawnPoint> SpawnsByPlayer => _spawnsByPlayer;

    /// <summary>Prepares the level for stage <paramref name="stageNum"/>.</summary>
    public void Init(int stageNum)
    {
        _levelHolder = Transform.FindDeepChild(LEVEL_HOLDER_NAME);
        _spawnsByPlayer.Clear();
        _currentStage = null;
        Stages = _levelHolder != null ? _levelHolder.GameObject.GetComponentsInChildren<Stage>().ToArray() : [];
        if (Stages.Length == 0)
        {
            Log.Error(nameof(LevelInfo), $"Level '{Name}' has no stage under '{LEVEL_HOLDER_NAME}'");
            return;
        }

        stageNum = Math.Clamp(stageNum, 0, Stages.Length - 1);
        for (var i = 0; i < Stages.Length; i++)
        {
            if (i < stageNum) Stages[i].Init(Stage.InitType.Captured);
            else if (i == stageNum)
            {
                Stages[i].Init(Stage.InitType.Current);
                _currentStage = Stages[i];
            }
            else Stages[i].Init(Stage.InitType.Await);
        }
        SelectSpawns();
        CalculatePathCaches();
    }

    /// <summary>Freezes every stage but the one being played.</summary>
    public void StartGame(int stageNum)
    {
        if (Stages.Length == 0) return;
        stageNum = Math.Clamp(stageNum, 0, Stages.Length - 1);
        for (var i = 0; i < Stages.Length; i++)
        {
            if (i < stageNum) Stages[i].StartGame(Stage.InitType.Captured);
            else if (i == stageNum)
            {
                Stages[i].StartGame(Stage.InitType.Current);
                _currentStage = Stages[i];
            }
            else Stages[i].StartGame(Stage.InitType.Await);
        }
    }

    /// <summary>Re-applies start population, cap and rate to the current stage's buildings.</summary>
    public void UpdateStats()
    {
        var buildings = Buildings;
        for (var i = 0; i < buildings.Length; i++) buildings[i].UpdateStats();
    }

    public Building? GetPlayerStartBuilding()
    {
        if (_spawnsByPlayer.TryGetValue(PlayerType.First, out var spawn)) return spawn.Selected;
        Log.Error(nameof(LevelInfo), $"No player spawn point in the current stage of '{Name}'");
        return null;
    }

    /// <summary>Hands the current stage's markers out: the n-th bot marker in tree order gets the n-th bot owner.</summary>
    public void SelectSpawns()
    {
        if (_currentStage == null) return;
        var bots = new List<PlayerType>();
        foreach (var p in Enum.GetValues<PlayerType>())
            if (p > PlayerType.First) bots.Add(p);

        foreach (var spawn in _currentStage.Spawns)
        {
            switch (spawn.Type)
            {
                case SpawnPoint.SpawnType.Bot:
                    if (bots.Count == 0)
                    {
                        Log.Error(nameof(LevelInfo), $"More bot spawn points than bots in '{Name}'; '{spawn.Name}' is left neutral");
                        continue;
                    }
                    var owner = bots[0];
                    bots.RemoveAt(0);
                    spawn.SetOwner(owner);
                    _spawnsByPlayer[owner] = spawn;
                    break;
                case SpawnPoint.SpawnType.Player:
                    if (_spawnsByPlayer.ContainsKey(PlayerType.First))
                        Log.Error(nameof(LevelInfo), $"More than one player spawn point in '{Name}'; '{spawn.Name}' is used");
                    spawn.SetOwner(PlayerType.First);
                    _spawnsByPlayer[PlayerType.First] = spawn;
                    break;
            }
        }
    }

    /// <summary>Builds every current-stage building's lanes to the others.</summary>
    public void CalculatePathCaches()
    {
        var buildings = Buildings;
        for (var i = 0; i < buildings.Length; i++)
        {
            var holder = buildings[i].GetComponent<PathHolder>();
            if (holder == null)
            {
                Log.Error(nameof(LevelInfo), $"Building '{buildings[i].Name}' has no path holder");
                continue;
            }
            holder.ClearAllCache();
            holder.GeneratePathCache(buildings);
        }
    }
}
