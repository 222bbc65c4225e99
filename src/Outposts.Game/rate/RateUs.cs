/*
 * Gates a store-rating prompt and records its outcome, leaving the drawing to whoever listens to
 * its events. Awake must run first: it fills the running amounts and builds the store address that
 * the later steps read. Game events then raise the amounts through HandleConstraint, and
 * TryRequest runs the checks before Request raises Requested. The listener answers with Rate or
 * Close, and both finish in RaiseClose, which starts the cool-down and raises Closed. The rated
 * flag, version, timestamp and saved amounts live in the preferences, so the checks carry over
 * between launches.
 */
using System.Globalization;
using Outposts.Engine;
using Outposts.Game;
using Tamsel.Extensions;

namespace Tamsel.Rate;

/// <summary>One condition of the rate prompt: a running amount that must reach <see cref="TargetAmount"/>.</summary>
public sealed class Constraint
{
    public string Id = "";
    /// <summary>
    /// Inclusive: with a target of 3, an amount of 3 already passes.
    /// </summary>
    public int TargetAmount;
    /// <summary>Keep the running amount in the preferences store ("rate_" + id).</summary>
    public bool EnablePrefs;

    public Constraint() { }

    public Constraint(string id, int targetAmount, bool enablePrefs)
    {
        Id = id;
        TargetAmount = targetAmount;
        EnablePrefs = enablePrefs;
    }
}

/// <summary>
/// Decides when the game may ask for a store rating: not after the player rated (unless the app changed and the
/// scene asks again then), not within the cool-down after the last answer, and only once every constraint is met.
/// Remembers the answer across launches, reports it to analytics and opens the store page for a good rating. The
/// prompt is a phone's: elsewhere a request only logs its checks.
/// </summary>
public sealed class RateUs : Component
{
    /// <summary>
    /// Put before a constraint's id to form its preferences key, so "wins" is kept under
    /// "rate_wins". The three keys below share the prefix, so a saved constraint must not be named
    /// "was_rated", "version" or "last_timestamp". Changing any of these strings orphans what
    /// players have already stored.
    /// </summary>
    public const string CONSTRAINT_PREFIX_PREFS = "rate_";
    public const string WAS_RATED_KEY = "rate_was_rated";
    public const string VERSION_KEY = "rate_version";
    public const string LAST_TIMESTAMP_KEY = "rate_last_timestamp";

    [Configured] private string _iOSAppID = "";
    /// <summary>
    /// Stars the view sets on its slider each time it resets; 0 leaves its rate button disabled
    /// until the player picks some.
    /// </summary>
    [Configured] private int _estimateOnOpen;
    /// <summary>
    /// Lowest rating that opens the store: with 4, ratings of 4 and 5 open it, while 3 is only
    /// stored and reported.
    /// </summary>
    [Configured] private int _positiveEstimateBorder = 4;
    [Configured] private bool _isDebug = true;
    [Configured] private Constraint[] _constraints = [];
    [Configured] private int _cooldownBetweenShowingsInDays;
    [Configured] private bool _showAgainAfterApplicationUpdate;
    // The stores' addresses: the web page of an Android app, the review page of an iOS one.
    [Configured] private string _androidStoreAddress = "https://play.google.com";
    [Configured] private string _iOSStoreHost = "itunes.apple.com";

    private string _storeUrl = "";
    private string _placement = "";
    /// <summary>
    /// Running amounts by constraint id. The tuple is a value, so an update has to store a whole
    /// new entry.
    /// </summary>
    private readonly Dictionary<string, (int amount, Constraint constraint)> _constraintsLib = new(StringComparer.Ordinal);

    public event Action? Requested;
    public event Action? Closed;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(Constraint[] constraints, int cooldownInDays = 0, int estimateOnOpen = 0, int positiveEstimateBorder = 4,
        bool showAgainAfterApplicationUpdate = false, string iOSAppID = "", bool isDebug = true)
    {
        // Awake copies these rows into the lookup once, so an array set after it would be checked
        // against the old entries.
        _constraints = constraints;
        _cooldownBetweenShowingsInDays = cooldownInDays;
        _estimateOnOpen = estimateOnOpen;
        _positiveEstimateBorder = positiveEstimateBorder;
        _showAgainAfterApplicationUpdate = showAgainAfterApplicationUpdate;
        _iOSAppID = iOSAppID;
        _isDebug = isDebug;
    }

    public int EstimateOnOpen => _estimateOnOpen;
    /// <summary>
    /// Looks at the rated state only; the cool-down and the constraints are left to TryRequest.
    /// </summary>
    public bool CanShow => CheckRated();
    public string StoreUrl => _storeUrl;
    public string Placement => _placement;

    /// <summary>The running amount of a constraint (0 for one that is not configured).</summary>
    public int AmountOf(string constraintId) => _constraintsLib.TryGetValue(constraintId, out var c) ? c.amount : 0;

    private bool IsAndroid => Scene.Platform.Kind == PlatformKind.Android;

    protected override void Awake()
    {
        var prefs = Scene.Prefs;
        foreach (var row in _constraints)
        {
            // Empty slots are skipped here and in CheckConstrains. If two rows share an id, the
            // later one's target is the one checked for both.
            if (row == null) continue;
            // A constraint that is not saved starts from 0 each time the component awakes.
            var amount = row.EnablePrefs ? prefs.GetInt(CONSTRAINT_PREFIX_PREFS + row.Id, 0) : 0;
            Info($"Loaded constraint: {row.Id}. Amount {amount}");
            _constraintsLib[row.Id] = (amount, row);
        }
        _storeUrl = Scene.Platform.Kind switch
        {
            PlatformKind.Android => _androidStoreAddress + "/store/apps/details?id=" + Scene.Platform.AppId,
            PlatformKind.IPhone when _iOSAppID.Length == 0 => WarnNoAppId(),
            PlatformKind.IPhone => "itms-apps://" + _iOSStoreHost + "/app/id" + _iOSAppID + "?action=write-review",
            _ => "",
        };
    }

    private static string WarnNoAppId()
    {
        Log.Warning(nameof(RateUs), "Please set iOSAppID variable");
        return "";
    }

    public void TryRequest(string placement)
    {
        Info("Try request with placement: " + placement);
        if (!IsAndroid)
        {
            // Only the checks' lines: the prompt is a phone's.
            CheckConstrains();
            return;
        }
        // Cheapest refusal first: a failed check stops the rest, so their log lines are missing
        // too.
        if (CheckDate() && CheckRated() && CheckConstrains()) Request(placement);
    }

    public void Request(string placement)
    {
        // Set before the event, because Rate and Close report this placement to analytics. Calling
        // this method directly skips every check.
        _placement = placement;
        if (IsAndroid) Requested?.Invoke();
    }

    public void HandleConstraint(string constraintId, int amount)
    {
        if (!_constraintsLib.TryGetValue(constraintId, out var entry))
        {
            Info("Handle constraint " + constraintId + " failed.");
            return;
        }
        // Adds to the amount rather than replacing it, and keeps counting past the target; showing
        // the prompt does not reset it.
        var next = entry.amount + amount;
        if (entry.constraint.EnablePrefs) Scene.Prefs.SetInt(CONSTRAINT_PREFIX_PREFS + entry.constraint.Id, next);
        Info($"Handle constraint {constraintId}. Current: {next}");
        _constraintsLib[constraintId] = (next, entry.constraint);
    }

    public void Rate(int amount)
    {
        var prefs = Scene.Prefs;
        prefs.SetBool(WAS_RATED_KEY, true);
        // The version is stored with the flag so that CheckRated can tell a later release from the
        // one that was rated.
        prefs.SetString(VERSION_KEY, Scene.Platform.AppVersion);
        Info($"Rated with {amount}");
        AnalyticEvents.RateUs(Scene, _placement, amount);
        if (amount >= _positiveEstimateBorder) OpenStore();
        RaiseClose();
    }

    public void Close()
    {
        // A rating of 0 marks a dismissal in analytics. The rated flag stays untouched, so only
        // the cool-down and the constraints hold back the next prompt.
        AnalyticEvents.RateUs(Scene, _placement, 0);
        RaiseClose();
    }

    private void OpenStore()
    {
        Info("Opening: " + _storeUrl);
        if (_storeUrl.Length == 0)
        {
            Log.Warning(nameof(RateUs), "Unable to open URL, invalid OS");
            return;
        }
        Scene.Platform.OpenUrl(_storeUrl);
    }

    private void RaiseClose()
    {
        var prefs = Scene.Prefs;
        // Written before Closed is raised, so a handler that requests again already meets the new
        // cool-down.
        prefs.SetDateTime(LAST_TIMESTAMP_KEY, Scene.Platform.LocalNow);
        Info($"Closed with timestamp: {prefs.GetString(LAST_TIMESTAMP_KEY, "")}");
        Closed?.Invoke();
    }

    private bool CheckRated()
    {
        var prefs = Scene.Prefs;
        var rated = prefs.GetBool(WAS_RATED_KEY, false);
        // With showing again enabled, a rating blocks only while the version matches: rated on
        // "1.0", the prompt is refused on "1.0" and allowed on "1.1". With it disabled,
        // doneForGood refuses on every version.
        var notUpdated = rated && _showAgainAfterApplicationUpdate && Scene.Platform.AppVersion == prefs.GetString(VERSION_KEY, "");
        var doneForGood = rated && !_showAgainAfterApplicationUpdate;
        var result = !doneForGood && !notUpdated;
        Info($"Was rated: {doneForGood}. Not updated: {notUpdated}. Result: {result}");
        return result;
    }

    private bool CheckDate()
    {
        var now = Scene.Platform.LocalNow;
        // With no stored answer the date falls back to the earliest possible one, so the first
        // request passes any ordinary cool-down.
        var last = Scene.Prefs.GetDateTime(LAST_TIMESTAMP_KEY, DateTime.MinValue);
        // Measures elapsed time, not calendar days: with a cool-down of 3, an answer on Monday at
        // 10:00 blocks until Thursday at 10:00.
        var result = now - last >= TimeSpan.FromDays(_cooldownBetweenShowingsInDays);
        Info(string.Format(CultureInfo.InvariantCulture, "Check date: Now: {0}, Last: {1}, Cooldown: {2}. Result: {3}",
            now, last, _cooldownBetweenShowingsInDays, result));
        return result;
    }

    private bool CheckConstrains()
    {
        var result = true;
        foreach (var row in _constraints)
            if (row != null && !CheckConstraint(row.Id)) result = false;
        return result;
    }

    private bool CheckConstraint(string id)
    {
        if (!_constraintsLib.TryGetValue(id, out var entry))
        {
            Info("Check constraint " + id + ". Ok because constraint not found");
            // An id without an entry does not block the prompt.
            return true;
        }
        var result = entry.amount >= entry.constraint.TargetAmount;
        Info($"Check constraint {id}. Current: {entry.amount}. Target: {entry.constraint.TargetAmount}. Result {result}");
        return result;
    }

    private void Info(string message)
    {
        if (_isDebug) Log.Info(nameof(RateUs), message);
    }
}
