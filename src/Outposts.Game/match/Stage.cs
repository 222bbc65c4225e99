using Outposts.Engine;

namespace Outposts.Game;

/// <summary>One stage of a level: its buildings, its spawn markers and the camera framing used while it is played.</summary>
public sealed class Stage : Component
{
    public enum InitType
    {
        Captured = 0,
        Current = 1,
        Await = 2,
    }

    [Configured] private CameraSettings _cameraSettings = new();
    // Authoring aid only: the level editor frames its view with it.
    [Configured] private bool _previewCamera = false;

    public Building[] Buildings = [];
    public SpawnPoint[] Spawns = [];

    public CameraSettings CurrentCameraSettings => _cameraSettings;
    public bool PreviewCamera => _previewCamera;

    public void Configure(CameraSettings cameraSettings) => _cameraSettings = cameraSettings;

    /// <summary>Gathers the stage's buildings and markers and gives every building its start owner.</summary>
    public void Init(InitType type)
    {
        Buildings = GetComponentsInChildren<Building>().ToArray();
        Spawns = GetComponentsInChildren<SpawnPoint>().ToArray();
        // A won stage shows all of its buildings as the player's; the others wait for the spawn markers.
        var owner = type == InitType.Captured ? PlayerType.First : PlayerType.Neutral;
        for (var i = 0; i < Buildings.Length; i++) Buildings[i].SetStartOwner(owner);
    }

    /// <summary>Freezes the buildings of a stage that is not being played.</summary>
    public void StartGame(InitType type)
    {
        if (type == InitType.Current) return;
        for (var i = 0; i < Buildings.Length; i++) Buildings[i].SetInactive();
    }
}
