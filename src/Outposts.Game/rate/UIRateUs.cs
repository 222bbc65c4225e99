using Outposts.Engine;
using Outposts.Game;

namespace Tamsel.Rate;

/// <summary>
/// The rate prompt's view: stars set with a slider, a rate button that takes presses once at least one star is
/// given, and a close button. Shown over the menu when the prompt is requested, gone when it is answered. Lives
/// on an object beside its view, so it listens while the view is hidden.
/// </summary>
public sealed class UIRateUs : Component
{
    /// <summary>The graph's node with the prompt over the menu, and the node it goes back to.</summary>
    public const string NODE = "RateUs";
    public const string MENU_NODE = "Menu";
    /// <summary>Raised by the graph when Escape leaves the prompt: it closes as the close button does.</summary>
    public const string BACK_EVENT = "RateUsBack";

    [Configured] private Button? _rateButton;
    [Configured] private RateUs? _rateUs;
    [Configured] private View? _rateUsView;
    // The stars over the slider, lit up to its value.
    [Configured] private Image[] _stars = [];
    [Configured] private Color _litColor = UIStyle.Gold;
    [Configured] private Color _unlitColor = Color.FromHex("#D5D8DE");
    [Inject] private EventUIDispatcher _dispatcher = null!;

    private Slider? _rateSlider;
    private RateUs? _subscribed;

    public void Configure(RateUs rateUs, View view, Button rateButton, Image[] stars)
    {
        _rateUs = rateUs;
        _rateUsView = view;
        _rateButton = rateButton;
        _stars = stars;
    }

    public Slider? Slider => _rateSlider;
    public bool IsShown => _rateUsView != null && _rateUsView.IsShown;

    // Listening from creation: the graph may enter the menu, and so request the prompt, before any first frame.
    protected override void Awake()
    {
        _rateSlider = GetComponentInChildren<Slider>(includeInactive: true);
        _rateUsView ??= GetComponentInChildren<View>(includeInactive: true);
        _dispatcher.AddHandler(BACK_EVENT, OnBack);
        if (_rateSlider != null) _rateSlider.ValueChanged += OnSliderChanged;
        _subscribed = _rateUs;
        if (_subscribed != null)
        {
            _subscribed.Requested += OnRequested;
            _subscribed.Closed += OnClosed;
        }
        Reset();
    }

    protected override void OnDestroy()
    {
        if (_rateSlider != null) _rateSlider.ValueChanged -= OnSliderChanged;
        if (_subscribed != null)
        {
            _subscribed.Requested -= OnRequested;
            _subscribed.Closed -= OnClosed;
        }
        _subscribed = null;
    }

    public void Reset()
    {
        if (_rateSlider == null || _rateUs == null) return;
        _rateSlider.Value = _rateUs.EstimateOnOpen;
        Show(_rateSlider.Value);
    }

    private void OnSliderChanged(float value)
    {
        var n = MathF.Ceiling(value);
        _rateSlider?.SetValueWithoutNotify(n);
        Show(n);
    }

    private void Show(float stars)
    {
        if (_rateButton != null) _rateButton.Interactable = stars > 0;
        for (var i = 0; i < _stars.Length; i++)
            if (_stars[i] != null) _stars[i].Color = i < stars ? _litColor : _unlitColor;
    }

    public void OnRateClicked()
    {
        if (_rateUs == null || _rateSlider == null) return;
        _rateUs.Rate((int)_rateSlider.Value);
    }

    public void OnCloseClicked() => _rateUs?.Close();

    private void OnBack()
    {
        if (IsAlive && IsShown) OnCloseClicked();
    }

    private void OnRequested()
    {
        Reset();
        _dispatcher.GoToNode(NODE);
    }

    private void OnClosed()
    {
        if (IsShown) _dispatcher.GoToNode(MENU_NODE);
    }
}
