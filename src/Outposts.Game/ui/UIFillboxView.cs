using System.Collections;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// The reward box screen, opened when a full box was claimed: the bar fills its last step, the box empties,
/// and after a second a skin drawn by the box's rule takes the gift's place. The skin is the player's at once
/// but stays behind a video lock; "receive" watches the video, unlocks it and wears it. "No thanks" and
/// "continue" go back to the menu. With every skin owned there is nothing to draw: the screen says so.
/// </summary>
/// <remarks>
/// A video that answers after the screen was left grants nothing more. The box is emptied as the screen opens, so
/// leaving before the skin shows, or the application exiting then, still draws it, as a refused one.
/// </remarks>
public sealed class UIFillboxView : Component
{
    public const string RECEIVE_PLACEMENT = "fillbox-receive-skin";
    public const string TO_MENU_EVENT = "ToMenu";
    /// <summary>Raised by the graph when Escape leaves the screen: it leaves as "no thanks" or "continue" would.</summary>
    public const string BACK_EVENT = "FillboxBack";
    public const float REVEAL_DELAY = 1f;
    public const float GIFT_FADE_SECONDS = 0.4f;

    [Configured] private GameObject? _storeElement;
    [Configured] private RectTransform? _storeElementHolder;
    [Configured] private GameObject? _noElementsText;
    [Configured] private Image? _giftImage;
    [Configured] private UIElementAnimation? _continueButton;
    [Configured] private UIElementAnimation? _receiveButton;
    [Configured] private UIElementAnimation? _noThanksButton;
    [Configured] private RewardRule? _rule;
    [Configured] private UIFillbox? _uiFillbox;
    [Inject] private Fillbox _fillbox = null!;
    [Inject] private RewardExtractor _rewardExtractor = null!;
    [Inject] private SkinManager _skinManager = null!;
    [Inject] private SkinSystem _skinSystem = null!;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;

    private UIStoreElement? _element;
    private bool _fillboxWasFull;
    private bool _isThereContent;
    private bool _isLeft;
    private bool _isReceived;
    // The box's skin was drawn for this showing (the box is emptied before the draw).
    private bool _isDrawn;
    private int _showing;
    private Routine? _reveal;
    private TweenHandle _giftFade;
    private Scene? _subscribed;

    /// <summary>Sets the scene configuration before the component is placed in a scene; a null rule uses the box's own.</summary>
    public void Configure(GameObject storeElement, RectTransform storeElementHolder, GameObject noElementsText, Image giftImage,
        UIElementAnimation continueButton, UIElementAnimation receiveButton, UIElementAnimation noThanksButton,
        UIFillbox uiFillbox, RewardRule? rule = null)
    {
        _storeElement = storeElement;
        _storeElementHolder = storeElementHolder;
        _noElementsText = noElementsText;
        _giftImage = giftImage;
        _continueButton = continueButton;
        _receiveButton = receiveButton;
        _noThanksButton = noThanksButton;
        _uiFillbox = uiFillbox;
        _rule = rule;
    }

    /// <summary>The card of the drawn skin, once shown.</summary>
    public UIStoreElement? Element => _element;

    protected override void Awake()
    {
        _dispatcher.AddHandler(BACK_EVENT, OnBack);
        _subscribed = Scene;
        _subscribed.ApplicationQuitting += DrawOwed;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.ApplicationQuitting -= DrawOwed;
        _subscribed = null;
    }

    public void OnStartShowing()
    {
        _showing++;
        _isLeft = false;
        _isReceived = false;
        _isDrawn = false;
        StopReveal();
        _isThereContent = _skinSystem.IsNewContentAvailable();

        _noElementsText?.SetActive(false);
        if (_giftImage != null)
        {
            _giftImage.GameObject.SetActive(true);
            _giftImage.Alpha = 1f;
        }
        _receiveButton.Hide();
        _noThanksButton.Hide();
        _continueButton.Hide();
        ClearHolder();

        // The bar fills its last step while the screen comes up.
        var progress = _fillbox.Progress;
        if (_uiFillbox != null)
        {
            _uiFillbox.SetRawProgress(progress - progress / _fillbox.FillTimesToComplete);
            _uiFillbox.UpdateProgress();
        }
        _fillboxWasFull = _fillbox.IsFull;
        _fillbox.Reset();

        if (!_isThereContent) ShowNothingToGive();
    }

    public void OnCompleteShowing()
    {
        if (!_isThereContent) return;
        StopReveal();
        _reveal = StartRoutine(Reveal(_showing));
    }

    private IEnumerator Reveal(int showing)
    {
        yield return Wait.Seconds(REVEAL_DELAY);
        if (showing != _showing || _isLeft) yield break;
        _reveal = null;
        if (!_fillboxWasFull)
        {
            _continueButton.Appear();
            _continueButton.MakePrimary(GetComponent<View>());
            yield break;
        }

        if (Draw() == null)
        {
            ShowNothingToGive();
            yield break;
        }

        if (_giftImage != null) _giftFade = _giftImage.TweenFade(0f, GIFT_FADE_SECONDS);
        _storeElementHolder?.GameObject.SetActive(true);
        _receiveButton.Appear();
        _noThanksButton.Appear();
        _noThanksButton.MakePrimary(GetComponent<View>());
    }

    /// <summary>
    /// Draws the box's skins by its rule into item cards; the last one is the won skin, which becomes the player's
    /// behind a video lock (so a refused skin stays in the collection). Null when nothing could be drawn.
    /// </summary>
    private RiskSkin? Draw()
    {
        _isDrawn = true;
        var rule = _rule ?? _fillbox.RewardRule;
        var rewards = rule != null ? _rewardExtractor.GenerateReward(rule) : [];
        var color = _skinManager.GetSkinByPlayer(PlayerType.First).Color;
        foreach (var reward in rewards)
        {
            if (reward.Type != SkinReward.TYPE || reward is not SkinReward { Skin: RiskSkin skin }) continue;
            var element = CreateElement();
            if (element == null) break;
            element.Initialize(skin, color);
            _element = element;
        }
        if (_element?.Skin is not { } won) return null;
        won.SetLocked(true);
        won.SetAvailable(true);
        return won;
    }

    public void OnReceiveClick()
    {
        if (_isLeft || _isReceived || _element?.Skin == null) return;
        var showing = _showing;
        _advertisement.ShowRewardedVideo(() => OnRewarded(showing), null, null, RECEIVE_PLACEMENT);
    }

    private void OnRewarded(int showing)
    {
        if (showing != _showing || _isLeft || _isReceived || !IsAlive || _element?.Skin is not { } skin) return;
        _isReceived = true;
        skin.SetAvailable(true);
        skin.SetLocked(false);
        AnalyticEvents.SkinUnlock(Scene, skin.IdPretty, AnalyticEvents.UNLOCK_FILLBOX, skin.SkinType.ToString());
        _skinSystem.SelectSkin(skin);
        _element.UpdateStatus();
        _noThanksButton.Shrink();
        _receiveButton.Shrink();
        _continueButton.Appear();
        _continueButton.MakePrimary(GetComponent<View>());
        if (_fillbox.IsFull) _fillbox.Reset();
    }

    public void OnNoThanksClick() => Leave();

    public void OnContinueClick() => Leave();

    private void Leave()
    {
        if (_isLeft) return;
        _isLeft = true;
        StopReveal();
        DrawOwed();
        _dispatcher.Raise(TO_MENU_EVENT);
        if (_fillbox.IsFull) _fillbox.Reset();
    }

    private void OnBack()
    {
        if (IsAlive && GameObject.ActiveInHierarchy) Leave();
    }

    /// <summary>The box was emptied for a skin not drawn yet (left at once, or the application exits): it is drawn now, as a refused one.</summary>
    private void DrawOwed()
    {
        if (_fillboxWasFull && _isThereContent && !_isDrawn) Draw();
    }

    private void ShowNothingToGive()
    {
        _noElementsText?.SetActive(true);
        _giftImage?.GameObject.SetActive(false);
        _continueButton.Appear();
        _continueButton.MakePrimary(GetComponent<View>());
    }

    private UIStoreElement? CreateElement()
    {
        if (_storeElement == null || _storeElementHolder == null)
        {
            Log.Error(nameof(UIFillboxView), $"'{Name}' has no item card or no place for it");
            return null;
        }
        return Scene.Instantiate(_storeElement, _storeElementHolder.Transform).GetComponent<UIStoreElement>();
    }

    private void ClearHolder()
    {
        _element = null;
        if (_storeElementHolder == null) return;
        _storeElementHolder.GameObject.SetActive(false);
        var holder = _storeElementHolder.Transform;
        for (var i = holder.ChildCount - 1; i >= 0; i--) Scene.Destroy(holder.GetChild(i).GameObject);
    }

    private void StopReveal()
    {
        if (_reveal != null) StopRoutine(_reveal);
        _reveal = null;
        _giftFade.Kill();
    }
}
