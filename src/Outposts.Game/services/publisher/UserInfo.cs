using System.Collections;
using Outposts.Engine;
using Outposts.Game;

namespace Nolt;

/// <summary>
/// The launch screen's flow: the health notice for the first second; on the first launch the user agreement
/// (read it online, accept or quit) and then the permissions panel; on every later launch the publisher's
/// sign-in. Only then may the game scene become active (<see cref="StartLoad"/>, read by the loading screen).
/// "FirstPlay" is stored once the player has accepted, so a player who quit sees the agreement again.
/// </summary>
public sealed class UserInfo : Component, ILaunchGate
{
    public const string FIRST_PLAY_KEY = "FirstPlay";
    public const float NOTICE_SECONDS = 1f;
    public const float PERMISSIONS_DELAY = 0.5f;
    private const string Source = nameof(UserInfo);

    [Configured] public View? UserPanel;
    [Configured] public View? jiankangImage;
    [Configured] public View? Permissions;
    [Configured] public GameObject? privacyPanel;
    [Configured] public GameObject? sliderObj;
    /// <summary>The host says the player accepted already (headless runs): every launch is a later one.</summary>
    [Configured] public bool ConsentGiven;
    [Inject] private KestoSDKManager _bridge = null!;
    [Inject] private PublisherSettings _settings = null!;
    private bool _startLoad;
    private bool _accepting;

    /// <summary>The launch flow of the current scene is done: the game scene may become active.</summary>
    public static bool StartLoad => Scene.RequireCurrent("UserInfo.StartLoad").Services.Resolve<UserInfo>()?._startLoad ?? false;

    bool ILaunchGate.StartLoad => _startLoad;

    /// <summary>Where the flow stands, for the host and tests.</summary>
    public bool IsDone => _startLoad;

    protected override void Start() => StartRoutine(Launch());

    private IEnumerator Launch()
    {
        jiankangImage?.Show(animated: false);
        yield return Wait.Seconds(NOTICE_SECONDS);
        jiankangImage?.Hide();
        if (ConsentGiven || Scene.Prefs.GetInt(FIRST_PLAY_KEY, 0) != 0)
        {
            UserPanel?.Hide(animated: false);
            Proceed();
            _bridge.login();
        }
        else
        {
            UserPanel?.Show();
            _startLoad = false;
        }
    }

    protected override void Update()
    {
        if (!Scene.Input.BackPressed || _startLoad) return;
        // Back on the permissions panel goes back to the agreement; on the agreement it declines and quits.
        if (Permissions is { IsShown: true })
        {
            Permissions.Hide();
            privacyPanel?.SetActive(true);
        }
        else if (UserPanel is { IsShown: true } && !_accepting) Quit();
    }

    /// <summary>Accept: the agreement text goes, and the permissions panel comes half a second later.</summary>
    public void UserAccect()
    {
        if (_accepting) return;
        _accepting = true;
        privacyPanel?.SetActive(false);
        StartRoutine(ShowPermissions());
    }

    private IEnumerator ShowPermissions()
    {
        yield return Wait.Seconds(PERMISSIONS_DELAY);
        Permissions?.Show();
        Scene.Prefs.SetInt(FIRST_PLAY_KEY, 1);
        _accepting = false;
    }

    public void PermissionsButton()
    {
        _bridge.Permissions();
        Proceed();
    }

    private void Proceed()
    {
        UserPanel?.Hide();
        Permissions?.Hide();
        sliderObj?.SetActive(false);
        _startLoad = true;
        Log.Info(Source, "The launch flow is done; the game may start");
    }

    /// <summary>Opens the user agreement's address (a setting) in the browser.</summary>
    public void OpenUrl() => Scene.Platform.OpenUrl(_settings.AgreementUrl);

    public void Quit() => Scene.Platform.Quit();
}
