using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Pauses the whole game while something covers it (a full-screen ad): every scene's game clock stops, the
/// scenes below the cover hear no finger and no key, and the audio is ducked. Holders nest; the game goes on
/// when the last one lets go, with each scene's clock as it was.
/// </summary>
public sealed class GamePause(Func<IReadOnlyList<Scene>> scenes)
{
    private readonly List<object> _holders = [];
    private readonly List<(Scene scene, float timeScale)> _paused = [];

    public bool IsPaused => _holders.Count > 0;

    /// <param name="holder">Who pauses (released with the same object).</param>
    /// <param name="cover">The scene of the cover, which keeps its input.</param>
    public void Pause(object holder, Scene? cover)
    {
        if (_holders.Contains(holder)) return;
        _holders.Add(holder);
        if (_holders.Count > 1) return;
        var list = scenes();
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            _paused.Add((s, s.Time.TimeScale));
            s.Time.TimeScale = 0f;
            if (s != cover) s.Input.Suspended = true;
            s.Audio.Ducked = true;
        }
    }

    public void Resume(object holder)
    {
        if (!_holders.Remove(holder) || _holders.Count > 0) return;
        for (var i = 0; i < _paused.Count; i++)
        {
            var (s, timeScale) = _paused[i];
            // Someone who set the clock meanwhile keeps their choice.
            if (s.Time.TimeScale == 0f) s.Time.TimeScale = timeScale;
            s.Input.Suspended = false;
            s.Audio.Ducked = false;
        }
        _paused.Clear();
    }
}
