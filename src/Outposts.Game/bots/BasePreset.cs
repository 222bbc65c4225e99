using Outposts.Engine;

namespace Tamsel.Bot;

/// <summary>
/// Common base of the bots' tuning records. A record does not know the key it was loaded from, so each asset
/// carries its own name for diagnostics.
/// </summary>
public abstract class BasePreset
{
    [Configured] private string _name = "";

    public string Name => _name;

    protected BasePreset(string name = "") => _name = name;

    public override string ToString() => string.IsNullOrEmpty(_name) ? GetType().Name : _name;
}
