/*
 * Turns a reward list into store elements under a holder and keeps a reference to the last one
 * built, which the later steps rely on. OnRewardOpened rebuilds the holder, unlocks that element's
 * skin and shows the view. OnUseClick selects the same skin, then leaves through OnContinueClick,
 * which hides the view and raises the menu event.
 */
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// A screen that shows a list of rewards it is handed (the skins among them, in the player's colour), makes the
/// last skin the player's, and on "use" wears it. Nothing of the game hands it a list yet; reward flows may.
/// </summary>
public sealed class UIRewardExtraction : Component
{
    public const string TO_MENU_EVENT = "ToMenu";

    [Configured] private GameObject? _storeElement;
    [Configured] private RectTransform? _storeElementHolder;
    [Configured] private GameObject? _noElementsText;
    [Configured] private View? _view;
    [Inject] private SkinManager _skinManager = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;
    [Inject] private SkinSystem _skinSystem = null!;

    private UIStoreElement? _element;

    public void Configure(GameObject storeElement, RectTransform storeElementHolder, GameObject noElementsText, View view)
    {
        _storeElement = storeElement;
        _storeElementHolder = storeElementHolder;
        _noElementsText = noElementsText;
        _view = view;
    }

    public UIStoreElement? Element => _element;
    public View? View => _view;

    public void OnRewardOpened(IReadOnlyList<Reward> rewards)
    {
        _noElementsText?.SetActive(false);
        // Without this reset, a list with no skins would leave the previous opening's element to
        // be unlocked and worn.
        _element = null;
        if (_storeElementHolder != null)
        {
            var holder = _storeElementHolder.Transform;
            // Going from the end keeps the remaining indexes valid even if a destroyed child
            // leaves the holder at once.
            for (var i = holder.ChildCount - 1; i >= 0; i--) Scene.Destroy(holder.GetChild(i).GameObject);
        }
        var color = _skinManager.GetSkinByPlayer(PlayerType.First).Color;
        foreach (var reward in rewards)
        {
            if (reward is not SkinReward { Skin: RiskSkin skin } || _storeElement == null || _storeElementHolder == null) continue;
            var element = Scene.Instantiate(_storeElement, _storeElementHolder.Transform).GetComponent<UIStoreElement>();
            if (element == null) continue;
            element.Initialize(skin, color);
            // Each pass overwrites the last: for skins A then B both elements stay on screen, but
            // only B is unlocked below and selected on use.
            _element = element;
        }
        if (_element?.Skin is { } last) last.SetAvailable(true);
        else _noElementsText?.SetActive(true);
        _view?.Show();
    }

    public void OnUseClick()
    {
        if (_element?.Skin is { } skin) _skinSystem.SelectSkin(skin);
        OnContinueClick();
    }

    public void OnContinueClick()
    {
        // While the view is not shown, a press raises no menu event, though OnUseClick has already
        // selected the skin by then.
        if (_view == null || !_view.IsShown) return;
        _view.Hide();
        _dispatcher.Raise(TO_MENU_EVENT);
    }
}
