using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// The settings screen's switches for sound effects, music and vibration, and its version label. Sound and music
/// are stored booleans that set the audio's master volume and the music's volume; vibration belongs to the
/// vibration manager. The stored choices take effect when the screen's holder starts (at launch: the holder is
/// active while the screen is hidden), whenever a switch becomes visible, and on every change.
/// </summary>
public sealed class UISettings : Component
{
    public const string SOUND_VOLUME = "SoundVolume";
    public const string MUSIC_VOLUME = "MusicVolume";
    /// <summary>The music's volume while music is on.</summary>
    public const float MUSIC_ON_VOLUME = 0.7f;

    [Configured] private UISettingToggle? _soundSetting;
    [Configured] private UISettingToggle? _musicSetting;
    [Configured] private UISettingToggle? _vibroSettings;
    [Configured] private Label? _versionText;
    [Configured] private string _versionPrefix = "v";
    [Inject] private VibrationManager _vibrationManager = null!;

    // A broken stored value is reported once, not on every read.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(UISettingToggle sound, UISettingToggle music, UISettingToggle vibration, Label versionText)
    {
        _soundSetting = sound;
        _musicSetting = music;
        _vibroSettings = vibration;
        _versionText = versionText;
    }

    public bool IsSoundOn => ReadSwitch(SOUND_VOLUME);
    public bool IsMusicOn => ReadSwitch(MUSIC_VOLUME);

    protected override void Awake()
    {
        if (_versionText != null) _versionText.Text = _versionPrefix + Scene.Platform.AppVersion;
    }

    protected override void Start() => RequestUpdate();

    /// <summary>Applies all three stored settings and shows them on the switches.</summary>
    public void RequestUpdate()
    {
        ApplySound();
        ApplyMusic();
        _vibroSettings?.SetToggle(_vibrationManager.IsOn);
    }

    public void ToggleSound()
    {
        Scene.Prefs.SetBool(SOUND_VOLUME, !ReadSwitch(SOUND_VOLUME));
        ApplySound();
    }

    public void ToggleMusic()
    {
        Scene.Prefs.SetBool(MUSIC_VOLUME, !ReadSwitch(MUSIC_VOLUME));
        ApplyMusic();
    }

    public void ToggleVibro()
    {
        _vibrationManager.Switch();
        _vibroSettings?.SetToggle(_vibrationManager.IsOn);
    }

    public void OnPrivacyClicked()
    {
        var privacy = UIPrivacyView.InstanceIn(Scene);
        if (privacy == null) Log.Error(nameof(UISettings), "No privacy view to open");
        else privacy.OnOpenViewClicked();
    }

    private void ApplySound()
    {
        var on = ReadSwitch(SOUND_VOLUME);
        Scene.Audio.MasterVolume = on ? 1f : 0f;
        _soundSetting?.SetToggle(on);
    }

    private void ApplyMusic()
    {
        var on = ReadSwitch(MUSIC_VOLUME);
        Scene.Audio.MusicVolume = on ? MUSIC_ON_VOLUME : 0f;
        _musicSetting?.SetToggle(on);
    }

    /// <summary>A stored switch, on by default; a value that is no boolean reads as the default, with one log line.</summary>
    private bool ReadSwitch(string key)
    {
        var prefs = Scene.Prefs;
        if (prefs.HoldsNonInteger(key))
        {
            if (_reported.Add(key)) Log.Warning(nameof(UISettings), $"The stored \"{key}\" is not a boolean; it counts as on");
            return true;
        }
        return prefs.GetBool(key, true);
    }
}
