using Tamsel.Extensions;

namespace Outposts.Game;

/// <summary>Stands for the attribution SDK's start-up: registers itself as the scene's one instance and calls nothing.</summary>
public sealed class AppsflyerInitialization : Singleton<AppsflyerInitialization>;

/// <summary>Stands for the social SDK's start-up: registers itself as the scene's one instance and calls nothing.</summary>
public sealed class FacebookInitialize : Singleton<FacebookInitialize>;
