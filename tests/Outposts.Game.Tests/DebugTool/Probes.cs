/*
 * Offers the tool fields, properties and methods, public and private, marked with its attributes.
 * The handlers count clicks or record values, so a test can tell what reached them.
 */
using Outposts.Engine;
using Tamsel.DebugTool;

namespace Outposts.Game.Tests.DebugTool;

/// <summary>Members of every shape the tool binds, and some it must refuse.</summary>
internal class ProbeBase : Component
{
    public int BaseClicks;

    /// <summary>
    /// Private to the base type, so reflection on Probe alone does not return it.
    /// </summary>
    [DTButton("Base button", false)]
    private void BaseButton() => BaseClicks++;
}

internal sealed class Probe : ProbeBase
{
    public int Clicks;
    public readonly List<float> Speeds = [];
    public readonly List<bool> Lights = [];

    [DTToggle("Flag", true)]
    public bool Flag;

    /// <summary>
    /// The attribute says 0 but the field starts at 3, so Zoom tells which one holds.
    /// </summary>
    [DTRange("Zoom", 0f, 0f, 4f)]
    private float _zoom = 3f;

    [DTRange("Speed", 1.5f, 0.5f, 3f)]
    private void SetSpeed(float v) => Speeds.Add(v);

    [DTToggle("Lights", false, false)]
    private void SetLights(bool on) => Lights.Add(on);

    [DTButton]
    public void Fire() => Clicks++;

    [DTRange("Volume", 0.25f)]
    public float Volume { get; set; }

    // Refused, each with its line.
    [DTButton("Bad button")]
    public void NeedsArgument(int x) { }

    [DTRange("Bad field")]
    public string Name = "";

    [DTToggle("Bad property")]
    public bool ReadOnly => true;

    public float Zoom => _zoom;
}
