namespace Outposts.Engine;

/// <summary>Named sounds, a named music playlist, master and music volume (0 to 1).</summary>
public interface IAudio
{
    void PlaySound(string name);
    void PlayMusic(string playlist);
    void StopMusic();
    float MasterVolume { get; set; }
    float MusicVolume { get; set; }
    /// <summary>Everything plays much quieter while set (something covers the game), whatever the volumes say.</summary>
    bool Ducked { get; set; }
    string? CurrentPlaylist { get; }
}

/// <summary>Audio that makes no sound and remembers what was asked of it.</summary>
public sealed class SilentAudio : IAudio
{
    private readonly List<string> _played = [];

    public IReadOnlyList<string> PlayedSounds => _played;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public bool Ducked { get; set; }
    public string? CurrentPlaylist { get; private set; }

    public void PlaySound(string name)
    {
        lock (_played) _played.Add(name);
    }

    public void PlayMusic(string playlist) => CurrentPlaylist = playlist;
    public void StopMusic() => CurrentPlaylist = null;
}
