using System.Collections;
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>
/// Holds the stored vibration setting and decides whether a pulse reaches the device. Handed to its users by
/// injection; the device is the configured one, else the scene's <see cref="IVibrator"/> service, none meaning no motor.
/// </summary>
public sealed class VibrationManager : Component
{
    public const string IS_ON_STR = "IsVibrationOn";
    public const float NOPE_PAUSE_SECONDS = 0.3f;

    [Configured] private float _peekCooldown = 0.1f;
    private IVibrator? _vibrator;

    private bool _isOn = true;
    private bool _loaded;
    private double _lastPeekTimestamp;
    // Tick sums are not exact: a gap of one cooldown counts as one cooldown.
    private const double CLOCK_TOLERANCE = 1e-6;

    public bool IsOn
    {
        get
        {
            Load();
            return _isOn;
        }
        set
        {
            if (value) Unmute();
            else Mute();
        }
    }

    /// <summary>The device to pulse and the spacing of rate-limited peeks; call before the object is placed.</summary>
    public void Configure(IVibrator? vibrator = null, float peekCooldown = 0.1f)
    {
        _vibrator = vibrator;
        _peekCooldown = peekCooldown;
    }

    // Looked up, not injected: a host without a motor registers nothing.
    private IVibrator Device => _vibrator ??= SceneOrNull?.Services.Resolve<IVibrator>() ?? new NoVibrator();

    protected override void Awake()
    {
        Load();
        if (!Device.HasVibrator) Log.Info(nameof(Vibration), "No vibrator on this device; vibration pulses are dropped");
    }

    private void Load()
    {
        if (_loaded || SceneOrNull == null) return;
        _loaded = true;
        // A float or a text under the key is no stored setting: it reads as absent (on), and says so.
        if (Scene.Prefs.HoldsNonInteger(IS_ON_STR)) Log.Warning(nameof(VibrationManager), $"The stored \"{IS_ON_STR}\" is not a boolean; it counts as on");
        _isOn = Scene.Prefs.GetInt(IS_ON_STR, 1) == 1;
    }

    public void Switch()
    {
        if (IsOn) Mute();
        else Unmute();
    }

    public void Unmute()
    {
        _loaded = true;
        Scene.Prefs.SetInt(IS_ON_STR, 1);
        _isOn = true;
    }

    public void Mute()
    {
        _loaded = true;
        Scene.Prefs.SetInt(IS_ON_STR, 0);
        _isOn = false;
    }

    public void VibratePeek()
    {
        if (IsOn) Vibration.VibratePeek(Device);
    }

    public void VibratePop()
    {
        if (IsOn) Vibration.VibratePop(Device);
    }

    /// <summary>A peek at most once per cooldown; the cooldown runs whether or not vibration is on.</summary>
    public void VibratePeekTimeout()
    {
        var now = Time.TimeAsDouble;
        if (now - _lastPeekTimestamp < _peekCooldown - CLOCK_TOLERANCE) return;
        VibratePeek();
        _lastPeekTimestamp = now;
    }

    /// <summary>Two peeks 0.3 s apart; once started, the second fires even if vibration is switched off meanwhile.</summary>
    public void VibrateNope()
    {
        if (!IsOn) return;
        StartRoutine(Nope());
    }

    private IEnumerator Nope()
    {
        Vibration.VibratePeek(Device);
        yield return Wait.Seconds(NOPE_PAUSE_SECONDS);
        Vibration.VibratePeek(Device);
    }
}
