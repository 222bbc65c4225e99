using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>The fixed amounts of the economy that screens read: the store's video Soft, the break-off rating cost.</summary>
public sealed class Economy : Component
{
    public const string SOFT = "Soft";

    [Configured] private int _winSoftReward = 25;
    [Configured] private float _percentToEarnWithAds = 0.2f;
    [Configured] private int _addCurrencyAmount = 175;
    [Configured] private int _winMult = 3;
    [Configured] private int _ratingWinAmount = 15;
    [Configured] private int _ratingLoseAmount = 5;
    [Inject] private CurrencyManager _currencyManager = null!;

    private Currency? _soft;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(int addCurrencyAmount = 175, int ratingLoseAmount = 5, float percentToEarnWithAds = 0.2f)
    {
        _addCurrencyAmount = addCurrencyAmount;
        _ratingLoseAmount = ratingLoseAmount;
        _percentToEarnWithAds = percentToEarnWithAds;
    }

    public int WinSoftReward => _winSoftReward;
    /// <summary>Soft granted by the store's video for more currency.</summary>
    public int AddCurrencyAmount => _addCurrencyAmount;
    public int WinMult => _winMult;
    public int RatingWinAmount => _ratingWinAmount;
    /// <summary>Rating taken for an abandoned match.</summary>
    public int RatingLoseAmount => _ratingLoseAmount;

    protected override void Awake() => _soft = _currencyManager.GetCurrency(SOFT);

    /// <summary>Whether the player holds enough to pay the price less the share a video may pay (80 % by default).</summary>
    public bool IsEnoughWithLimit(int price) =>
        _soft != null && _soft.IsEnough(price - _percentToEarnWithAds * price);
}
