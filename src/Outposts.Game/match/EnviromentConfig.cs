using Outposts.Engine;

namespace Outposts.Game;

/// <summary>The colour of the play field's surroundings, one per game.</summary>
public sealed class EnviromentConfig
{
    [Configured] private Color _color = new(0.93f, 0.9f, 0.84f);

    public EnviromentConfig() { }

    public EnviromentConfig(Color color) => _color = color;

    public Color CurrentColor => _color;
}
