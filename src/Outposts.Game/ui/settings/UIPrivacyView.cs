using System.Collections;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>The privacy and terms web addresses the privacy view opens (content "ui/privacy").</summary>
public sealed class PrivacySettings
{
    public string PrivacyUrl = "";
    public string TermUrl = "";
}

/// <summary>
/// The privacy view: asks for consent over the menu on every launch until the player accepts, without a way
/// back (declining quits), and opens from the settings screen with a way back. Its links open the privacy
/// policy and the terms in the browser. Lives on an object beside its view, so it starts while the view is hidden.
/// </summary>
public sealed class UIPrivacyView : Singleton<UIPrivacyView>
{
    public const string PRIVACY_ACCEPTED = "privacy_accepted";
    /// <summary>The graph's node with the view over the settings screen, and the one that asks on launch.</summary>
    public const string NODE = "Privacy";
    public const string FIRST_NODE = "PrivacyFirst";
    public const string MENU_NODE = "Menu";
    public const string SETTINGS_NODE = "Settings";
    /// <summary>Raised by the graph when Escape leaves the view opened from the settings.</summary>
    public const string BACK_EVENT = "PrivacyBack";

    [Configured] private string _privacyUrl = "";
    [Configured] private string _termUrl = "";
    [Configured] private GameObject? _backButton;
    [Configured] private View? _view;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private AssetLoader _assets = null!;

    private string _returnNode = MENU_NODE;
    private bool _reported;

    public void Configure(View view, GameObject backButton, string privacyUrl = "", string termUrl = "")
    {
        _view = view;
        _backButton = backButton;
        _privacyUrl = privacyUrl;
        _termUrl = termUrl;
    }

    public bool IsAccepted
    {
        get
        {
            var prefs = Scene.Prefs;
            if (prefs.HoldsNonInteger(PRIVACY_ACCEPTED))
            {
                if (!_reported) Log.Warning(nameof(UIPrivacyView), $"The stored \"{PRIVACY_ACCEPTED}\" is not a boolean; it counts as not accepted");
                _reported = true;
                return false;
            }
            return prefs.GetBool(PRIVACY_ACCEPTED, false);
        }
    }

    public bool IsShown => _view != null && _view.IsShown;
    public bool HasWayBack => _backButton != null && _backButton.ActiveSelf;
    public string PrivacyUrl => _privacyUrl;
    public string TermUrl => _termUrl;

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive) return;
        if (_privacyUrl.Length == 0 && _termUrl.Length == 0)
        {
            var settings = _assets.LoadConfig<PrivacySettings>(ContentKeys.PRIVACY);
            if (settings.Ok)
            {
                _privacyUrl = settings.Value!.PrivacyUrl;
                _termUrl = settings.Value.TermUrl;
            }
        }
        _backButton?.SetActive(false);
        _dispatcher.AddHandler(BACK_EVENT, OnBack);
    }

    protected override void Start()
    {
        if (!IsAccepted) StartRoutine(AskOnMenu());
    }

    // Another screen may be up at launch (the time-away reward): the question waits for the plain menu.
    private IEnumerator AskOnMenu()
    {
        while (_dispatcher.GraphController?.ActiveNode != MENU_NODE) yield return null;
        if (IsAccepted) yield break;
        _backButton?.SetActive(false);
        _returnNode = MENU_NODE;
        _dispatcher.GoToNode(FIRST_NODE);
    }

    /// <summary>From the settings screen: the view with its way back.</summary>
    public void OnOpenViewClicked()
    {
        _backButton?.SetActive(true);
        _returnNode = SETTINGS_NODE;
        _dispatcher.GoToNode(NODE);
    }

    public void OnAcceptClick()
    {
        Scene.Prefs.SetBool(PRIVACY_ACCEPTED, true);
        Hide();
    }

    /// <summary>Declining: the game cannot be played without consent.</summary>
    public void AcceptClick() => Scene.Platform.Quit();

    public void OnPrivacyClick() => Open(_privacyUrl);

    public void OnTermClick() => Open(_termUrl);

    /// <summary>The back button: leaves without changing the stored consent.</summary>
    public void OnExitClick()
    {
        if (HasWayBack) Hide();
    }

    private void OnBack()
    {
        if (IsAlive && IsShown) OnExitClick();
    }

    private void Hide()
    {
        if (IsShown) _dispatcher.GoToNode(_returnNode);
    }

    // The platform opens http and https addresses only and says so when it refuses one.
    private void Open(string url)
    {
        if (!Scene.Platform.OpenUrl(url)) Log.Warning(nameof(UIPrivacyView), $"Could not open '{url}'");
    }
}
