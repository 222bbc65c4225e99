using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>Takes the economy's rating cost away whenever the player abandons a match ("Break").</summary>
public sealed class ReduceRatingOnGameBreak : Component
{
    public const string RATING = "Rating";
    public const string BREAK_EVENT = "Break";

    [Inject] private CurrencyManager _currencyManager = null!;
    [Inject] private Economy _economy = null!;
    [Inject] private EventUIDispatcher _dispatcher = null!;

    private Currency? _rating;

    protected override void Start()
    {
        _rating = _currencyManager.GetCurrency(RATING);
        _dispatcher.AddHandler(BREAK_EVENT, OnBreak);
    }

    private void OnBreak()
    {
        // The dispatcher has no removal: a handler of a destroyed component stays registered and must do nothing.
        if (!IsAlive || _rating == null) return;
        _rating.Spend(_economy.RatingLoseAmount);
    }
}
