/*
 * Plays synthesised sounds and music through raylib. The constructor opens the device and starts a
 * background task that only produces 16-bit samples; Update notices when it has finished and
 * uploads them. Until then _sounds and _tracks are empty, so requests find nothing to play.
 * PlayMusic only records the wanted playlist: Update starts each track and moves on when one ends,
 * so music depends on it being called regularly.
 */
using Outposts.Engine;
using Outposts.Game;
using Raylib_cs;

namespace Outposts.Desktop;

/// <summary>
/// The audio facility on the desktop. Sounds are synthesised off the main thread and uploaded when ready; until
/// then, and for good when there is no audio device, requests are accepted but make no sound. Names the bank
/// does not know are reported once each.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    /// <summary>
    /// Entry 0 of each voice array owns the sample data; the others are aliases that share it.
    /// </summary>
    private const int Voices = 4;
    private readonly bool _deviceReady;
    /// <summary>
    /// Stays null without a device, which keeps Update from ever uploading.
    /// </summary>
    private readonly Task<(Dictionary<string, short[]> sounds, short[][] music)>? _synthesis;
    private readonly Dictionary<string, Sound[]> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextVoice = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private Sound[] _tracks = [];
    /// <summary>
    /// -1 means no track has been started, so the step (_track + 1) in Update lands on track 0.
    /// </summary>
    private int _track = -1;
    /// <summary>
    /// Means the synthesis result has been dealt with, not that it succeeded: after a failure it is
    /// true while _sounds and _tracks stay empty.
    /// </summary>
    private bool _uploaded;
    private float _master = 1f;
    private bool _ducked;
    private float _music = 1f;

    public RaylibAudio(bool tryDevice = true)
    {
        if (tryDevice && DeviceLikely())
        {
            Raylib.InitAudioDevice();
            _deviceReady = Raylib.IsAudioDeviceReady();
        }
        if (!_deviceReady)
        {
            Log.Warning(nameof(RaylibAudio), "No audio device: the game runs silent");
            return;
        }
        // The task fills only its own locals and hands them over through its result, so no field
        // needs a lock and raylib is not called from this thread.
        _synthesis = Task.Run(() =>
        {
            var sounds = new Dictionary<string, short[]>(StringComparer.Ordinal);
            foreach (var name in SoundBank.SoundNames) sounds[name] = SoundBank.Make(name).ToPcm16();
            var music = SoundBank.MakeMusic();
            var tracks = new short[music.Length][];
            for (var i = 0; i < music.Length; i++) tracks[i] = music[i].ToPcm16();
            return (sounds, tracks);
        });
    }

    public bool DeviceReady => _deviceReady;

    /// <summary>Sounds and the music track playing now (0 without a device).</summary>
    public int VoicesPlaying
    {
        get
        {
            if (!_uploaded) return 0;
            var n = 0;
            foreach (var voices in _sounds.Values)
                foreach (var v in voices)
                    if (Raylib.IsSoundPlaying(v)) n++;
            if (_track >= 0 && _track < _tracks.Length && Raylib.IsSoundPlaying(_tracks[_track])) n++;
            return n;
        }
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server, where opening the device only
    /// fills the terminal with the sound library's complaints before failing.
    /// </summary>
    public static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // Only playback or capture entries count: a folder holding nothing but "seq" and
            // "timer" does not pass. An unreadable folder falls through to the sound server checks
            // below.
            if (Directory.Exists("/dev/snd"))
                foreach (var e in Directory.EnumerateFileSystemEntries("/dev/snd"))
                    if (Path.GetFileName(e).StartsWith("pcm", StringComparison.Ordinal)) return true;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
    public string? CurrentPlaylist { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            // Compared with the old value before it is replaced, so setting the same volume again
            // logs nothing.
            if (v != _master) Log.Info(nameof(RaylibAudio), $"Master volume {v * 100:F0} %");
            _master = v;
            ApplyMaster();
        }
    }

    /// <summary>How loud everything is while ducked, as a share of the master volume.</summary>
    public const float DuckedShare = 0.2f;

    public bool Ducked
    {
        get => _ducked;
        set
        {
            _ducked = value;
            ApplyMaster();
        }
    }

    private void ApplyMaster()
    {
        // Ducking is worked out here and never stored in _master, so ending it restores the exact
        // volume. A master of 0.5 plays at 0.1 while ducked.
        if (_deviceReady) Raylib.SetMasterVolume(_ducked ? _master * DuckedShare : _master);
    }

    public float MusicVolume
    {
        get => _music;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != _music) Log.Info(nameof(RaylibAudio), $"Music volume {v * 100:F0} %");
            _music = v;
            // Before the upload this loops over nothing; the value kept in _music is applied by
            // Upload.
            foreach (var t in _tracks) Raylib.SetSoundVolume(t, _music);
        }
    }

    public void PlaySound(string name)
    {
        // Checked against the known names rather than _sounds, so a valid sound that is still
        // being synthesised is dropped quietly instead of being reported as unknown.
        if (!SoundIds.Exists(name))
        {
            if (_unknownReported.Add(name)) Log.Warning(nameof(RaylibAudio), $"Unknown sound '{name}'");
            return;
        }
        if (!_sounds.TryGetValue(name, out var voices)) return;
        // A few voices per sound so rapid repeats (fighters popping) overlap instead of cutting each other off.
        var v = _nextVoice.GetValueOrDefault(name);
        // Voices are taken in turn 0, 1, 2, 3, 0, so a fifth quick request reuses the first voice
        // even if it is still sounding.
        _nextVoice[name] = (v + 1) % voices.Length;
        Raylib.PlaySound(voices[v]);
    }

    public void PlayMusic(string playlist)
    {
        if (playlist != SoundBank.Playlist)
        {
            if (_unknownReported.Add(playlist)) Log.Warning(nameof(RaylibAudio), $"Unknown playlist '{playlist}'");
            return;
        }
        // Asking again for the current playlist must not restart it from the first track.
        if (CurrentPlaylist == playlist) return;
        CurrentPlaylist = playlist;
        _track = -1;
    }

    public void StopMusic()
    {
        CurrentPlaylist = null;
        // The sound is stopped while _track still points at it; the range check covers the time
        // before any track has started.
        if (_track >= 0 && _track < _tracks.Length) Raylib.StopSound(_tracks[_track]);
        _track = -1;
    }

    /// <summary>Uploads finished sounds and moves the playlist on; called once per frame on the main thread.</summary>
    public void Update()
    {
        if (!_uploaded && _synthesis is { IsCompleted: true })
        {
            // Set before looking at the outcome, so a failed synthesis is logged once and not on
            // every frame.
            _uploaded = true;
            // The task wraps its exception in an AggregateException; GetBaseException gets to the
            // real cause.
            if (_synthesis.IsFaulted) Log.Error(nameof(RaylibAudio), $"Sound synthesis failed: {_synthesis.Exception?.GetBaseException().Message}");
            else Upload(_synthesis.Result.sounds, _synthesis.Result.music);
        }
        if (!_uploaded || CurrentPlaylist == null || _tracks.Length == 0) return;
        // True at the first start and whenever a track has run out. With two tracks the order is
        // 0, 1, 0, and so on.
        if (_track < 0 || !Raylib.IsSoundPlaying(_tracks[_track]))
        {
            _track = (_track + 1) % _tracks.Length;
            Raylib.SetSoundVolume(_tracks[_track], _music);
            Raylib.PlaySound(_tracks[_track]);
        }
    }

    private void Upload(Dictionary<string, short[]> sounds, short[][] music)
    {
        foreach (var (name, pcm) in sounds)
        {
            var main = Load(pcm);
            var voices = new Sound[Voices];
            voices[0] = main;
            // An alias has its own playback state but uses the samples of main, so main must
            // outlive it.
            for (var i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
            _sounds[name] = voices;
        }
        _tracks = new Sound[music.Length];
        for (var i = 0; i < music.Length; i++) _tracks[i] = Load(music[i]);
        // Goes through the setter to give the new tracks the volume chosen before they existed;
        // the value is unchanged, so nothing is logged.
        MusicVolume = _music;
        Log.Info(nameof(RaylibAudio), $"Sounds ready: {sounds.Count} sounds, {music.Length} music tracks");
    }

    private static Sound Load(short[] pcm)
    {
        // Pins the array so the garbage collector cannot move it while raylib reads through the
        // pointer. With one channel, the array length is also the frame count.
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SynthBuffer.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!_deviceReady) return;
        foreach (var voices in _sounds.Values)
        {
            // Aliases go before the sound whose samples they share, and the device closes only
            // after everything on it is unloaded.
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        foreach (var t in _tracks) Raylib.UnloadSound(t);
        _sounds.Clear();
        _tracks = [];
        Raylib.CloseAudioDevice();
    }
}
