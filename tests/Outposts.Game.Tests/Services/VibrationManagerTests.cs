/*
 * Checks when VibrationManager lets a pulse through to the device. Create builds a host and a
 * manager with a recording device; the tests then switch the setting, ask for pulses and step the
 * host's time, because the cooldown and the second half of a "nope" depend on it. The recorded
 * pulse lengths are the evidence.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Input;

namespace Outposts.Game.Tests.Services;

public sealed class VibrationManagerTests
{
    /// <summary>
    /// The stored setting is written before the manager joins the scene, and null leaves it unset.
    /// When a device is passed in, the returned recorder is not connected and stays empty.
    /// </summary>
    private static (HeadlessHost host, VibrationManager manager, RecordingVibrator device) Create(int? stored = null, IVibrator? device = null)
    {
        var host = new HeadlessHost();
        if (stored is { } v) host.Prefs.SetInt(VibrationManager.IS_ON_STR, v);
        var recording = new RecordingVibrator();
        var go = new GameObject("Vibration");
        var manager = go.AddComponent<VibrationManager>();
        manager.Configure(device ?? recording);
        host.Scene.Attach(go);
        return (host, manager, recording);
    }

    /// <summary>
    /// A missing setting counts as on; of the stored numbers, only 1 does.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_setting_is_read_from_the_store(int? stored, bool on)
    {
        var (_, manager, device) = Create(stored);
        Assert.Equal(on, manager.IsOn);
        manager.VibratePeek();
        Assert.Equal(on ? 1 : 0, device.Pulses.Count);
    }

    [Fact]
    public void Switching_stores_the_setting_and_stops_every_pulse_at_once()
    {
        var (host, manager, device) = Create();
        manager.Switch();
        Assert.False(manager.IsOn);
        Assert.Equal(0, host.Prefs.GetInt(VibrationManager.IS_ON_STR, 1));
        manager.VibratePeek();
        manager.VibratePop();
        manager.VibrateNope();
        host.StepSeconds(0.2f);
        manager.VibratePeekTimeout();
        Assert.Empty(device.Pulses);

        // Assigning the property stores the setting just as Switch does.
        manager.IsOn = true;
        Assert.Equal(1, host.Prefs.GetInt(VibrationManager.IS_ON_STR, 0));
        manager.VibratePop();
        Assert.Equal([Vibration.POP_MILLISECONDS], device.Pulses);
    }

    [Fact]
    public void Rate_limited_peeks_come_at_most_once_per_cooldown()
    {
        var (host, manager, device) = Create();
        host.StepSeconds(1f);
        // Ten hits within 50 ms: one pulse.
        for (var i = 0; i < 10; i++)
        {
            manager.VibratePeekTimeout();
            // Steps after the third, sixth and ninth hit, so ten hits spread over three frames.
            if (i % 3 == 2) host.Step();
        }
        Assert.Single(device.Pulses);

        // Hits 0.1 s apart: one each.
        for (var i = 0; i < 3; i++)
        {
            host.StepSeconds(0.1f);
            manager.VibratePeekTimeout();
        }
        // One pulse from the burst and three from the spaced hits.
        Assert.Equal(4, device.Pulses.Count);
    }

    [Fact]
    public void The_cooldown_runs_while_vibration_is_off()
    {
        var (host, manager, device) = Create();
        host.StepSeconds(1f);
        manager.Mute();
        // This call is silent but still starts the cooldown, so the call right after Unmute is
        // swallowed as well.
        manager.VibratePeekTimeout();
        manager.Unmute();
        manager.VibratePeekTimeout();
        Assert.Empty(device.Pulses);
        host.StepSeconds(0.1f);
        manager.VibratePeekTimeout();
        Assert.Single(device.Pulses);
    }

    [Fact]
    public void Nope_is_two_peeks_three_tenths_apart_and_the_second_survives_switching_off()
    {
        var (host, manager, device) = Create();
        manager.VibrateNope();
        Assert.Single(device.Pulses);
        manager.Mute();
        host.StepSeconds(0.25f);
        Assert.Single(device.Pulses);
        // Brings the time to 0.35 s, past the second pulse at 0.3 s, which was already scheduled
        // when the manager was muted.
        host.StepSeconds(0.1f);
        Assert.Equal([Vibration.PEEK_MILLISECONDS, Vibration.PEEK_MILLISECONDS], device.Pulses);
    }

    [Fact]
    public void A_device_without_a_motor_says_so_once_at_start()
    {
        using var log = Log.Capture();
        Create(device: new NoVibrator());
        Assert.Single(log.Lines, l => l.Source == nameof(Vibration));
    }

    [Fact]
    public void Without_a_configured_device_the_scenes_vibrator_service_is_pulsed()
    {
        var host = new HeadlessHost();
        var device = new RecordingVibrator();
        host.Scene.Services.Register<IVibrator>(device);
        // Configure is not called here, so the manager has to fall back on the registered service.
        var manager = host.Scene.CreateObject("Vibration").AddComponent<VibrationManager>();
        manager.VibratePeek();
        Assert.Equal([Vibration.PEEK_MILLISECONDS], device.Pulses);
    }
}
