/*
 * Drives the loading screen as one routine: it unloads the tutorial scene if that is loaded, loads
 * the requested scene beside the others, and holds its activation until the load reaches 0.9 and
 * the launch gate agrees. If asked to, it then polls LevelController until the new scene has its
 * first level. Only after that does it fill the bar and hide the screen. Starting another load
 * stops the routine of the previous one.
 */
using System.Collections;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The loading screen of the launch scene: builds the game scene in the background, lets it become active once
/// the launch screen allows, and hides itself when the first level exists.
/// </summary>
public sealed class GameLoader : Component
{
    public const string TUTORIAL_SCENE = "TutorialScene";

    [Configured] private View[] _loadingScreen = [];
    [Configured] private string _mainScene = "MainScene";
    [Configured] private Slider? _bar;
    [Configured] private Label? _versionText;
    [Configured] private string _versionPrefix = "v";
    [Inject] private ISceneLoader _sceneLoader = null!;
    [Inject] private ILaunchGate _launchGate = null!;
    private Routine? _loading;

    /// <summary>
    /// Has to run before Awake, which writes the version label once from these values; a null bar
    /// or label is skipped.
    /// </summary>
    public void Configure(View[] loadingScreen, Slider? bar, Label? versionText, string mainScene = "MainScene", string versionPrefix = "v")
    {
        _loadingScreen = loadingScreen;
        _bar = bar;
        _versionText = versionText;
        _mainScene = mainScene;
        _versionPrefix = versionPrefix;
    }

    // The clock already runs at 60 ticks a second, so there is no frame rate to ask for.
    protected override void Awake()
    {
        if (_versionText != null) _versionText.Text = _versionPrefix + Scene.Platform.AppVersion;
    }

    public void StartSceneLoading() => StartLoading(_mainScene, true);

    public void StartLoading(string sceneName, bool isWaitForFirstLevel)
    {
        StopRoutine(_loading);
        _loading = StartRoutine(Loading(sceneName, isWaitForFirstLevel));
    }

    private IEnumerator Loading(string sceneName, bool isWaitForFirstLevel)
    {
        if (_sceneLoader.IsLoaded(TUTORIAL_SCENE))
        {
            var unload = _sceneLoader.Unload(TUTORIAL_SCENE);
            while (!unload.IsDone) yield return null;
        }

        var load = _sceneLoader.LoadAdditive(sceneName);
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            // Loading fills at most 80% of the bar: a load held at 0.9 shows 0.9 * 0.8 = 0.72, and
            // 1 is set only after the waits below.
            SetBar(Math.Clamp(load.Progress * 0.8f, 0f, 1f));
            if (load.Progress >= 0.9f && _launchGate.StartLoad) load.AllowSceneActivation = true;
            yield return null;
        }

        if (isWaitForFirstLevel)
        {
            // IsFirstLoadedIn is false for a null scene, so waiting on one would never end and the
            // loading screen would stay up.
            if (load.Scene == null) Log.Error(nameof(GameLoader), $"'{sceneName}' came without a scene: the first level is not waited for");
            else while (!LevelController.IsFirstLoadedIn(load.Scene)) yield return null;
        }
        SetBar(1f);
        DisableLoadingScreen();
        _loading = null;
    }

    public void ResetBar() => SetBar(0f);

    public void DisableLoadingScreen()
    {
        for (var i = 0; i < _loadingScreen.Length; i++) _loadingScreen[i].Hide();
    }

    public void OnTutorCompleted()
    {
        for (var i = 0; i < _loadingScreen.Length; i++) _loadingScreen[i].Show();
    }

    private void SetBar(float value)
    {
        if (_bar != null) _bar.Value = value;
    }
}
