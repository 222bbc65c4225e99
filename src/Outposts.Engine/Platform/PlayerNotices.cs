using System.Collections.Concurrent;

namespace Outposts.Engine;

/// <summary>
/// Messages for the player from parts that have no screen of their own (the preferences store, the host): the game
/// takes them and shows each on screen. A text is shown once per run however often it is posted. Safe from any
/// thread.
/// </summary>
public sealed class PlayerNotices
{
    private readonly ConcurrentQueue<string> _waiting = new();
    private readonly ConcurrentDictionary<string, byte> _posted = new(StringComparer.Ordinal);

    /// <summary>Queues <paramref name="text"/>; false when it was posted before in this run.</summary>
    public bool Post(string text)
    {
        if (string.IsNullOrEmpty(text) || !_posted.TryAdd(text, 0)) return false;
        _waiting.Enqueue(text);
        return true;
    }

    /// <summary>The oldest notice not shown yet.</summary>
    public bool TryTake(out string text) => _waiting.TryDequeue(out text!);

    public int Waiting => _waiting.Count;
}
