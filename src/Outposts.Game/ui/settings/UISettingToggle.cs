using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// One on/off switch of the settings screen: shows exactly one of its two graphics. When it becomes visible it
/// asks the settings above it to apply and show the stored values.
/// </summary>
public sealed class UISettingToggle : Component
{
    [Configured] private GameObject? _onToggle;
    [Configured] private GameObject? _offToggle;
    private UISettings? _settings;

    public void Configure(GameObject onToggle, GameObject offToggle)
    {
        _onToggle = onToggle;
        _offToggle = offToggle;
    }

    /// <summary>The switch shows "on".</summary>
    public bool IsShownOn => _onToggle?.ActiveSelf ?? false;

    protected override void Awake() => _settings = GetComponentInParent<UISettings>();

    protected override void OnEnable() => _settings?.RequestUpdate();

    public void SetToggle(bool toggle)
    {
        _onToggle?.SetActive(toggle);
        _offToggle?.SetActive(!toggle);
    }
}
