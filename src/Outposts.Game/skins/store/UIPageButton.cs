/*
 * Passes a tab's click up to the store above it, which opens the page and then calls back to
 * recolour the tabs; the tab keeps no selected state of its own.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>A tab of the store: opens its page, shows whether it is the open one, and badges a page with video-locked skins.</summary>
public sealed class UIPageButton : Component
{
    [Configured] private Color _selectedColor = Color.White;
    [Configured] private Color _notSelectedColor = new(0.5f, 0.5f, 0.5f);
    [Configured] private GameObject? _alert;
    /// <summary>
    /// Must equal this tab's position in the store's button array: the store highlights by
    /// position, so with 2 here on the tab at position 1, a click would light another tab.
    /// </summary>
    [Configured] private int _pageIndex = 1;

    private Image? _image;
    private UIStore? _store;

    public void Configure(int pageIndex, GameObject? alert, Color? selectedColor = null, Color? notSelectedColor = null)
    {
        _pageIndex = pageIndex;
        _alert = alert;
        // Null keeps the colour already set.
        if (selectedColor is { } on) _selectedColor = on;
        if (notSelectedColor is { } off) _notSelectedColor = off;
    }

    public int PageIndex => _pageIndex;
    public bool IsAlertShown => _alert != null && _alert.ActiveSelf;
    public Color SelectedColor => _selectedColor;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _store = GetComponentInParent<UIStore>();
        var button = GetComponent<Button>();
        if (button != null) button.Clicked += OnButtonClick;
    }

    public void Select(bool selected)
    {
        // The store may call this before Awake has found the image.
        _image ??= GetComponent<Image>();
        if (_image != null) _image.Color = selected ? _selectedColor : _notSelectedColor;
    }

    public void UpdateAlert(bool shown) => _alert?.SetActive(shown);

    public void OnButtonClick()
    {
        if (_store == null)
        {
            Log.Error(nameof(UIPageButton), $"'{Name}' has no store above it");
            return;
        }
        // Cards pop in on a click, unlike when the store itself opens; clicking the open, filled
        // page changes nothing.
        _store.OpenPage(_pageIndex, withoutEffect: false);
    }
}
