using Nolt;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Developer shortcuts (only with <see cref="DeveloperSettings.IsDeveloper"/>) to see every kind of ad without
/// playing to it: V asks for a rewarded video and toasts its outcome, I for the publisher's interstitial, R for
/// its full-screen (full reward) video. F is the match's speed key and stays the player's.
/// </summary>
public sealed class AdDeveloperKeys : Component
{
    public const string PLACEMENT = "developer";
    public const Key FULL_SCREEN_VIDEO_KEY = Key.R;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private KestoSDKManager _bridge = null!;
    private bool _enabled;

    protected override void Awake() => _enabled = Scene.Services.Resolve<DeveloperSettings>() is { IsDeveloper: true };

    protected override void Update()
    {
        if (!_enabled) return;
        var input = Scene.Input;
        if (input.KeyWentDown(Key.V))
            _advertisement.ShowRewardedVideo(() => Outcome("Reward received"), () => Outcome("No reward"), null, PLACEMENT);
        if (input.KeyWentDown(Key.I)) _bridge.ShowInterstitial("1");
        if (input.KeyWentDown(FULL_SCREEN_VIDEO_KEY)) _bridge.ShowFullReward("1");
    }

    private void Outcome(string text)
    {
        Log.Info(nameof(AdDeveloperKeys), $"Rewarded video: {text}");
        _bridge.ShowToast(text);
    }
}
