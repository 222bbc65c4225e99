using Outposts.Engine;
using Outposts.Game;

namespace Tamsel.Rate;

/// <summary>
/// Where the screens ask for the rate prompt: a named UI event of the graph (the menu's entry) requests it with a
/// placement, and another (a won match) counts toward a constraint. Which events and which names is the screens'
/// configuration; the prompt decides for itself whether to show.
/// </summary>
public sealed class RateUsTrigger : Component
{
    [Configured] private RateUs? _rateUs;
    [Configured] private string _requestEvent = "";
    [Configured] private string _placement = "";
    [Configured] private string _countEvent = "";
    [Configured] private string _constraintId = "";
    [Inject] private EventUIDispatcher _dispatcher = null!;

    public void Configure(RateUs rateUs, string requestEvent, string placement, string countEvent = "", string constraintId = "")
    {
        _rateUs = rateUs;
        _requestEvent = requestEvent;
        _placement = placement;
        _countEvent = countEvent;
        _constraintId = constraintId;
    }

    // Before the graph enters its start node at its first frame, so the menu's first entry is heard.
    protected override void Awake()
    {
        if (_requestEvent.Length > 0) _dispatcher.AddHandler(_requestEvent, OnRequest);
        if (_countEvent.Length > 0 && _constraintId.Length > 0) _dispatcher.AddHandler(_countEvent, OnCount);
    }

    private void OnRequest()
    {
        if (IsAlive) _rateUs?.TryRequest(_placement);
    }

    private void OnCount()
    {
        if (IsAlive) _rateUs?.HandleConstraint(_constraintId, 1);
    }
}
