/*
 * Registers the configured EnviromentConfig in the scene's services during Awake, which lets
 * components such as EnviromentColorSetter have it injected. Configure must run before that;
 * without a configuration, Awake logs an error and registers nothing.
 */
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>Scene installer: makes the scene's configuration assets available for injection.</summary>
public sealed class GameplayScritpableBinder : Component
{
    [Configured] private EnviromentConfig? _enviromentConfig;

    public void Configure(EnviromentConfig config) => _enviromentConfig = config;

    protected override void Awake()
    {
        if (_enviromentConfig == null)
        {
            Log.Error(nameof(GameplayScritpableBinder), "No environment configuration to bind");
            return;
        }
        Scene.Services.Register(_enviromentConfig);
    }
}
