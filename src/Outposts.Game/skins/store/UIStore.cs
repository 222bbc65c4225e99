using System.Globalization;
using Outposts.Engine;
using Tamsel.Currency;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// The skin store of the menu: one page of item cards per filter, the live preview, buying the highlighted skin
/// with Soft or with a video, removing a skin's video lock (which also gives it), and Soft for a video. Choosing an
/// owned skin wears it at once (the skin system records it and the owners are dressed again); a skin not owned
/// yet is only tried on in the preview until it is bought, and buying wears it.
/// </summary>
/// <remarks>
/// Every opening rebuilds the open page; the page itself is kept while the store lives. A purchase is paid once:
/// the buttons and the video answers act only on a skin that is still not owned (or still locked).
/// </remarks>
public sealed class UIStore : Component, IUIStoreElementOwner
{
    public const string SOFT = "Soft";
    public const string ADD_SOFT_PLACEMENT = "add_soft_in_store";
    public const string UNLOCK_PLACEMENT = "unlock_skin_in_store";
    public const string BUY_WITH_VIDEO_PLACEMENT = "buy_skin_with_rewarded";
    public const float NOT_ENOUGH_SHAKE_SECONDS = 0.4f;

    [Configured] private UIPageButton[] _pageButtons = [];
    [Configured] private RectTransform? _content;
    [Configured] private Filter[] _filters = [];
    [Configured] private GameObject? _itemTemplate;
    [Configured] private float _fillingDelay = 0.1f;
    [Configured] private Label? _addCurrencyText;
    [Configured] private UIPreviewer? _previewer;
    [Configured] private View? _view;
    [Configured] private Button? _buyButton;
    [Configured] private Label? _buyText;
    [Configured] private Button? _videoBuyButton;
    [Configured] private Button? _unlockButton;
    [Configured] private Label? _statusText;
    [Configured] private UICurrencyUpdater? _softCounter;
    [Configured] private GameObject? _nextUnlock;
    [Configured] private Label? _nextUnlockText;
    [Inject] private SkinSystem _skinSystem = null!;
    [Inject] private SkinManager _skinManager = null!;
    [Inject] private CurrencyManager _currencyManager = null!;
    [Inject] private Economy _economy = null!;
    [Inject] private Advertisement _advertisement = null!;

    private int _currentPage;
    private UIStoreElement? _selectedInTab;
    private Currency? _soft;
    private bool _isFilled;
    private ColorSkin? _currentColor;
    private readonly List<UIStoreElement> _elements = [];
    private readonly Action<float> _onSoftUpdated;
    private string _notEnough = "";
    private TweenHandle _statusShake;

    public UIStore() => _onSoftUpdated = _ => OnSoftUpdated();

    /// <summary>The parts the scene sets up (the store screen's builder).</summary>
    public void Configure(UIPageButton[] pageButtons, Filter[] filters, RectTransform content, GameObject itemTemplate,
        UIPreviewer? previewer, View? view, Label? addCurrencyText = null, float fillingDelay = 0.1f)
    {
        _pageButtons = pageButtons;
        _filters = filters;
        _content = content;
        _itemTemplate = itemTemplate;
        _previewer = previewer;
        _view = view;
        _addCurrencyText = addCurrencyText;
        _fillingDelay = fillingDelay;
    }

    /// <summary>The buttons and texts about the highlighted skin, which the store offers and withdraws as it changes.</summary>
    public void ConfigureActions(Button? buy, Label? buyText, Button? videoBuy, Button? unlock, Label? status, UICurrencyUpdater? softCounter)
    {
        _buyButton = buy;
        _buyText = buyText;
        _videoBuyButton = videoBuy;
        _unlockButton = unlock;
        _statusText = status;
        _softCounter = softCounter;
    }

    /// <summary>The tile after a page's items that says from which level on the page lists more skins.</summary>
    public void ConfigureNextUnlock(GameObject tile, Label text)
    {
        _nextUnlock = tile;
        _nextUnlockText = text;
    }

    public int CurrentPage => _currentPage;
    public bool IsFilled => _isFilled;
    public UIStoreElement? Selected => _selectedInTab;
    public ColorSkin? CurrentColor => _currentColor;
    public IReadOnlyList<UIStoreElement> Elements => _elements;
    public IReadOnlyList<UIPageButton> PageButtons => _pageButtons;

    protected override void Awake()
    {
        _soft = _currencyManager.GetCurrency(SOFT);
        if (_soft != null) _soft.Updated += _onSoftUpdated;
        if (_addCurrencyText != null)
            _addCurrencyText.Text = "<sprite=0>+" + _economy.AddCurrencyAmount.ToString(CultureInfo.InvariantCulture);
        if (_view != null)
        {
            _view.ShowStarted += Initialize;
            _view.HideCompleted += Close;
        }
    }

    protected override void OnDestroy()
    {
        if (_soft != null) _soft.Updated -= _onSoftUpdated;
        if (_view != null)
        {
            _view.ShowStarted -= Initialize;
            _view.HideCompleted -= Close;
        }
        _statusShake.Kill();
    }

    /// <summary>Rebuilds the open page without its pop-in and shows the player's current skins in the preview.</summary>
    public void Initialize()
    {
        Clear();
        _notEnough = "";
        for (var i = 0; i < _pageButtons.Length; i++) _pageButtons[i]?.Select(i == _currentPage);
        _currentColor = _skinSystem.GetCurrent(SkinType.Color) as ColorSkin;
        OpenLastActivePage();
        UpdateTabAlert();
    }

    public void OpenLastActivePage()
    {
        OpenPage(_currentPage, withoutEffect: true);
        _previewer?.FillDefault();
    }

    /// <summary>Lists the skins of page <paramref name="index"/>; the open page, once filled, is left as it is.</summary>
    public void OpenPage(int index, bool withoutEffect)
    {
        if (index < 0 || index >= _filters.Length)
        {
            Log.Error(nameof(UIStore), $"There is no page {index}; the store has {_filters.Length}");
            return;
        }
        if (index == _currentPage && _isFilled) return;
        for (var i = 0; i < _pageButtons.Length; i++) _pageButtons[i]?.Select(i == index);
        var skins = _skinSystem.GetSkins(_filters[index]);
        Clear();
        _currentPage = index;
        Fill(skins, withoutEffect);
    }

    private void Fill(List<Skin> skins, bool withoutEffect)
    {
        if (_content == null || _itemTemplate == null)
        {
            Log.Error(nameof(UIStore), $"'{Name}' has no item template or no place for its items");
            return;
        }
        // Skins ready to use first, those behind a video after them, each part in catalogue order.
        var ordered = new List<RiskSkin>(skins.Count);
        foreach (var skin in skins)
            if (skin is RiskSkin { IsLocked: false } risk) ordered.Add(risk);
        foreach (var skin in skins)
            if (skin is RiskSkin { IsLocked: true } risk) ordered.Add(risk);

        var delay = _fillingDelay;
        UIStoreElement? worn = null;
        foreach (var skin in ordered)
        {
            var element = Scene.Instantiate(_itemTemplate, _content.Transform).GetComponent<UIStoreElement>();
            if (element == null)
            {
                Log.Error(nameof(UIStore), "The item template has no UIStoreElement");
                return;
            }
            element.Initialize(skin, _currentColor, this, delay, withoutEffect);
            delay += _fillingDelay;
            _elements.Add(element);
            if (_skinSystem.IsSelected(skin))
            {
                worn = element;
                SelectElement(element);
            }
        }
        _isFilled = true;
        ShowNextUnlock();
        // Enter and the keys start from the worn skin's card.
        var first = worn ?? (_elements.Count > 0 ? _elements[0] : null);
        if (_view != null) _view.PrimaryButton = first?.GetComponent<Button>();
        UpdateActions();
    }

    /// <summary>Removes every item of the open page.</summary>
    public void Clear()
    {
        foreach (var element in _elements)
        {
            if (element == null || !element.IsAlive) continue;
            // Out of the layout at once; the object itself goes at the end of the frame.
            element.GameObject.SetActive(false);
            Scene.Destroy(element.GameObject);
        }
        _elements.Clear();
        _selectedInTab = null;
        _isFilled = false;
        _nextUnlock?.SetActive(false);
        UpdateActions();
    }

    public void Close() => Clear();

    private void ShowNextUnlock()
    {
        if (_nextUnlock == null) return;
        var level = NextUnlockLevel(_currentPage);
        _nextUnlock.SetActive(level > 0);
        if (level <= 0) return;
        _nextUnlock.Transform.SetAsLastSibling();
        if (_nextUnlockText != null) _nextUnlockText.Text = "MORE AT\nLEVEL " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The lowest player unlock level among the skins that page <paramref name="page"/> would list but for the
    /// player's level; 0 when there is none (or the page is not filtered by level).
    /// </summary>
    public int NextUnlockLevel(int page)
    {
        if (page < 0 || page >= _filters.Length || !_filters[page].FilterByLevel) return 0;
        var shown = _skinSystem.GetSkins(_filters[page]);
        var all = _filters[page];
        all.FilterByLevel = false;
        var next = 0;
        foreach (var skin in _skinSystem.GetSkins(all))
            if (skin is RiskSkin risk && !shown.Contains(skin) && (next == 0 || risk.PlayerLevelUnlock < next)) next = risk.PlayerLevelUnlock;
        return next;
    }

    /// <summary>Highlights <paramref name="element"/>, shows its skin in the preview and wears it if the player may.</summary>
    public void SelectElement(UIStoreElement element)
    {
        if (element == null || !_elements.Contains(element)) return;
        if (_selectedInTab != element) _selectedInTab?.Deselect();
        _selectedInTab = element;
        element.Select();
        if (element.Skin is ColorSkin color) _currentColor = color;
        _notEnough = "";
        UpdateSelection();
        UpdateAll();
    }

    private void UpdateSelection()
    {
        var skin = _selectedInTab?.Skin;
        if (skin == null) return;
        _previewer?.SelectSkin(skin);
        if (_skinSystem.IsSelected(skin)) return;
        if (skin.IsLocked)
        {
            _advertisement.ShowRewardedVideo(() => OnUnlockWatched(skin), null, null, UNLOCK_PLACEMENT);
            return;
        }
        // A skin not owned yet is tried on in the preview; buying it wears it.
        if (!skin.IsAvailable) return;
        _skinSystem.SelectSkin(skin);
        _skinManager.SelectSkins();
    }

    // A video lock is the skin's price: the video that removes it also gives the skin.
    private void OnUnlockWatched(RiskSkin skin)
    {
        if (!skin.IsLocked) return;
        skin.SetLocked(false);
        if (!skin.IsAvailable) skin.SetAvailable(true);
        AnalyticEvents.SkinUnlock(Scene, skin.IdPretty, AnalyticEvents.UNLOCK_IN_STORE, skin.SkinType.ToString());
        AfterUnlock(skin);
    }

    /// <summary>Buys the highlighted skin with Soft; without enough Soft nothing changes and the store says so.</summary>
    public void OnBuyButtonClick()
    {
        var skin = _selectedInTab?.Skin;
        if (skin == null || skin.IsAvailable || _soft == null) return;
        if (!_soft.IsEnough(skin.Cost))
        {
            ShowNotEnough(skin.Cost - _soft.Amount);
            return;
        }
        skin.SetAvailable(true);
        AnalyticEvents.SkinUnlock(Scene, skin.IdPretty, AnalyticEvents.UNLOCK_SPECIFIC_CURRENCY, skin.SkinType.ToString());
        AfterUnlock(skin);
        _soft.Spend(skin.Cost);
    }

    /// <summary>Buys the highlighted skin for a video and the whole Soft balance, whatever the price.</summary>
    public void OnWatchAdsAndBuyButtonClick()
    {
        var skin = _selectedInTab?.Skin;
        if (skin == null || skin.IsAvailable) return;
        _advertisement.ShowRewardedVideo(() => OnBuyWatched(skin), null, null, BUY_WITH_VIDEO_PLACEMENT);
    }

    private void OnBuyWatched(RiskSkin skin)
    {
        if (skin.IsAvailable) return;
        skin.SetAvailable(true);
        AnalyticEvents.SkinUnlock(Scene, skin.IdPretty, AnalyticEvents.UNLOCK_SPECIFIC_CURRENCY_ADS, skin.SkinType.ToString());
        AfterUnlock(skin);
        if (_soft != null && _soft.Amount > 0f) _soft.Spend(_soft.Amount);
    }

    /// <summary>Asks again for the video that removes the highlighted skin's lock (the first answer may have been a refusal).</summary>
    public void OnUnlockButtonClick()
    {
        var skin = _selectedInTab?.Skin;
        if (skin == null || !skin.IsLocked) return;
        _advertisement.ShowRewardedVideo(() => OnUnlockWatched(skin), null, null, UNLOCK_PLACEMENT);
    }

    public void OnAddSoftClicked() =>
        _advertisement.ShowRewardedVideo(() => _soft?.Earn(_economy.AddCurrencyAmount), null, null, ADD_SOFT_PLACEMENT);

    // A skin that became usable is worn if it is still the highlighted one (the answer may come after the player moved on).
    private void AfterUnlock(RiskSkin skin)
    {
        _notEnough = "";
        if (IsAlive && _selectedInTab?.Skin == skin) UpdateSelection();
        UpdateAll();
        UpdateTabAlert();
    }

    /// <summary>Refreshes every item's marks and the buttons offered for the highlighted skin.</summary>
    public void UpdateAll()
    {
        foreach (var element in _elements)
            if (element != null && element.IsAlive) element.UpdateStatus();
        UpdateActions();
    }

    /// <summary>Badges each page whose filter lists a video-locked skin.</summary>
    public void UpdateTabAlert()
    {
        if (_pageButtons.Length == 0) return;
        for (var i = 0; i < _pageButtons.Length && i < _filters.Length; i++)
        {
            var locked = false;
            foreach (var skin in _skinSystem.GetSkins(_filters[i]))
                if (skin is RiskSkin { IsLocked: true }) { locked = true; break; }
            _pageButtons[i]?.UpdateAlert(locked);
        }
    }

    private void OnSoftUpdated()
    {
        RefreshNotEnough();
        UpdateAll();
        UpdateTabAlert();
    }

    // A shortfall on show follows the balance: a smaller one is said anew, and once the price is covered the line goes.
    private void RefreshNotEnough()
    {
        if (_notEnough.Length == 0) return;
        var skin = _selectedInTab?.Skin;
        _notEnough = skin == null || skin.IsAvailable || _soft == null || _soft.IsEnough(skin.Cost) ? "" : NotEnoughText(skin.Cost - _soft.Amount);
    }

    private static string NotEnoughText(float missing) =>
        "Not enough Soft: " + MathF.Ceiling(missing).ToString("F0", CultureInfo.InvariantCulture) + "<sprite=0> more needed";

    // What the highlighted skin offers: nothing while worn, the unlock video while locked, buying while not owned
    // (by video too when the balance nearly covers the price).
    private void UpdateActions()
    {
        var skin = _selectedInTab?.Skin;
        var worn = skin != null && _skinSystem.IsSelected(skin);
        var locked = skin is { IsLocked: true };
        var forSale = skin is { IsAvailable: false } && !locked;
        SetShown(_unlockButton, skin != null && locked);
        SetShown(_buyButton, forSale);
        var enough = forSale && _soft != null && _soft.IsEnough(skin!.Cost);
        SetShown(_videoBuyButton, forSale && !enough && _economy.IsEnoughWithLimit(skin!.Cost));
        if (forSale && _buyText != null)
            _buyText.Text = "BUY <sprite=0>" + skin!.Cost.ToString(CultureInfo.InvariantCulture);
        if (_buyButton?.TargetGraphic is { } buyImage) buyImage.Color = enough ? UIStyle.Play : UIStyle.InkSoft;

        if (_statusText == null) return;
        _statusText.Color = _notEnough.Length > 0 ? UIStyle.Warn : UIStyle.InkSoft;
        _statusText.Text = _notEnough.Length > 0 ? _notEnough
            : skin == null ? ""
            : worn ? DisplayName(skin) + " - IN USE"
            : locked ? "Watch a video to unlock " + DisplayName(skin)
            : DisplayName(skin);
    }

    private void ShowNotEnough(float missing)
    {
        _notEnough = NotEnoughText(missing);
        UpdateActions();
        _softCounter?.Shake();
        if (_statusText != null && SceneOrNull != null)
        {
            _statusShake.Kill(complete: true);
            _statusShake = _statusText.Transform.TweenScale(1.08f, NOT_ENOUGH_SHAKE_SECONDS / 2).SetEase(Ease.OutQuad)
                .SetLoops(2, LoopType.Yoyo);
        }
    }

    /// <summary>What the player reads for a skin: its id in capitals.</summary>
    public static string DisplayName(Skin skin) => skin.Id.ToUpperInvariant();

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null && c.GameObject.ActiveSelf != shown) c.GameObject.SetActive(shown);
    }
}
