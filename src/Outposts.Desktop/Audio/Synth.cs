/*
 * Builds the game's sounds and music by arithmetic. SoundBank sizes a SynthBuffer in seconds,
 * mixes notes into it with Add and Chord, and finishes with Normalize. Mixing is plain addition
 * without a limit, so sums may pass 1 until Normalize rescales them; the amplitudes in a recipe
 * therefore set only the balance between its notes. ToPcm16 then gives the samples for playback,
 * and ToWav wraps the same samples for Export.
 */
using Outposts.Game;

namespace Outposts.Desktop;

/// <summary>A mono buffer of samples in [-1, 1] that notes are mixed into.</summary>
public sealed class SynthBuffer
{
    public const int SampleRate = 44100;

    public SynthBuffer(float seconds) => Samples = new float[(int)(seconds * SampleRate)];

    public float[] Samples { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    public enum Wave { Sine, Bell, Pluck, Pad, Triangle }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 steps up doubles the frequency, so 81 gives
    /// 880 and 57 gives 220.
    /// </summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Mixes one note in: attack, then an exponential decay (or a held pad with a release).</summary>
    public void Add(float start, float duration, float frequency, float amplitude, Wave wave, float attack = 0.005f, float release = 0.08f, float glideTo = 0)
    {
        var first = (int)(start * SampleRate);
        // The release comes after the duration, so a note of 0.05 s with a 0.02 s release occupies
        // about 0.07 s. Whatever passes the end of the buffer is cut off.
        var count = (int)((duration + release) * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var n = first + i;
            if (n < 0) continue;
            if (n >= Samples.Length) break;
            var t = i / (float)SampleRate;
            // The glide is linear over the duration and then holds its target: from 900 to 320 in
            // 0.06 s, it is at 610 after 0.03 s. A target of 0 means no glide.
            var freq = glideTo > 0 ? frequency + (glideTo - frequency) * MathF.Min(1, t / MathF.Max(duration, 1e-3f)) : frequency;
            // Phase is counted in cycles and summed sample by sample, so a gliding frequency bends
            // the pitch without jumps in the wave.
            phase += freq / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            float env;
            // An attack of 0 never enters this branch, so it cannot divide by zero. Past the
            // attack, the 5.5 brings a decaying note down to about 0.4 % of its level one duration
            // later.
            if (t < attack) env = t / attack;
            else if (wave == Wave.Pad) env = 1;
            else env = MathF.Exp(-(t - attack) * 5.5f / MathF.Max(duration, 1e-3f));
            // Multiplies whatever envelope is left, falling from 1 to 0 across the release. A pad
            // depends on it to end, as its own envelope stays at 1.
            if (t > duration) env *= MathF.Max(0, 1 - (t - duration) / MathF.Max(release, 1e-3f));
            Samples[n] += amplitude * env * Shape(wave, p, t);
        }
    }

    private static float Shape(Wave wave, float p, float t)
    {
        var s = MathF.Sin(p * MathF.Tau);
        // The partial weights of each wave add up to 1, so a shape stays within [-1, 1] and
        // amplitude keeps its meaning across waves. The triangle runs from -1 at p = 0 to 1 at p =
        // 0.5 and back.
        return wave switch
        {
            Wave.Sine => s,
            // A few inharmonic partials that die faster than the fundamental: a soft bell.
            Wave.Bell => 0.7f * s + 0.2f * MathF.Sin(p * MathF.Tau * 2.76f) * MathF.Exp(-t * 6) + 0.1f * MathF.Sin(p * MathF.Tau * 5.4f) * MathF.Exp(-t * 12),
            Wave.Pluck => 0.65f * s + 0.25f * MathF.Sin(p * MathF.Tau * 2) * MathF.Exp(-t * 8) + 0.1f * MathF.Sin(p * MathF.Tau * 3) * MathF.Exp(-t * 14),
            Wave.Pad => 0.6f * s + 0.25f * MathF.Sin(p * MathF.Tau * 2) + 0.15f * MathF.Sin(p * MathF.Tau * 3),
            Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
            _ => s,
        };
    }

    /// <summary>A chord of <paramref name="midi"/> notes.</summary>
    public void Chord(float start, float duration, float amplitude, Wave wave, float attack, float release, params int[] midi)
    {
        // The amplitude is shared out, so a chord of five notes at 0.9 adds each at 0.18 and does
        // not grow louder with more notes.
        foreach (var m in midi) Add(start, duration, Note(m), amplitude / midi.Length, wave, attack, release);
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, and fades the very ends (no clicks).</summary>
    public SynthBuffer Normalize(float peak = 0.8f)
    {
        var max = 0f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        // A silent buffer gets a factor of 0 instead of a division by almost nothing. A loudest
        // sample of 1.6 with a peak of 0.8 gives 0.5.
        var k = max > 1e-6f ? peak / max : 0;
        // 220 samples, about 5 ms, at each end. Half the length is the limit, so the two fades
        // cannot overlap in a very short buffer.
        var fade = Math.Min(Samples.Length / 2, SampleRate / 200);
        for (var i = 0; i < Samples.Length; i++)
        {
            var e = 1f;
            if (i < fade) e = i / (float)fade;
            else if (i >= Samples.Length - fade) e = (Samples.Length - 1 - i) / (float)fade;
            Samples[i] *= k * e;
        }
        return this;
    }

    /// <summary>A 16-bit mono WAV file of the buffer (for listening to the sounds outside the game).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals are written as bare bytes; a string would get a length prefix from
        // BinaryWriter and spoil the header.
        w.Write("RIFF"u8);
        // The size of all that follows this field: 4 bytes for "WAVE", 24 for the format chunk, 8
        // for the data chunk's header, then two per sample.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var x in pcm) w.Write(x);
        w.Flush();
        return ms.ToArray();
    }

    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        // Clamping comes first because a value beyond the range of short would not survive the
        // cast. Both ends are symmetric: 1 gives 32767 and -1 gives -32767.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f);
        return pcm;
    }
}

/// <summary>The game's named sounds and music, synthesised at start-up.</summary>
public static class SoundBank
{
    public static IReadOnlyList<string> SoundNames => SoundIds.Sounds;
    public const string Playlist = SoundIds.Music;

    /// <summary>Writes every sound and music track as a WAV file into <paramref name="folder"/>.</summary>
    public static void Export(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in SoundNames) File.WriteAllBytes(Path.Combine(folder, name + ".wav"), Make(name).ToWav());
        var music = MakeMusic();
        for (var i = 0; i < music.Length; i++) File.WriteAllBytes(Path.Combine(folder, $"{Playlist}-{i + 1}.wav"), music[i].ToWav());
    }

    /// <summary>
    /// Each name in SoundNames needs a case here. A missing one throws, which in RaylibAudio fails
    /// the whole synthesis task and leaves the music silent too.
    /// </summary>
    public static SynthBuffer Make(string name)
    {
        switch (name)
        {
            case SoundIds.UiClick:
                {
                    var b = new SynthBuffer(0.09f);
                    b.Add(0, 0.05f, 1320, 0.7f, SynthBuffer.Wave.Sine, 0.002f, 0.02f);
                    b.Add(0, 0.03f, 2640, 0.25f, SynthBuffer.Wave.Sine, 0.001f, 0.01f);
                    return b.Normalize(0.5f);
                }
            case SoundIds.UpgradeClick:
                {
                    var b = new SynthBuffer(0.45f);
                    b.Add(0, 0.18f, SynthBuffer.Note(84), 0.6f, SynthBuffer.Wave.Bell, 0.003f);
                    b.Add(0.08f, 0.3f, SynthBuffer.Note(91), 0.6f, SynthBuffer.Wave.Bell, 0.003f);
                    b.Add(0.08f, 0.3f, SynthBuffer.Note(96), 0.2f, SynthBuffer.Wave.Sine, 0.003f);
                    return b.Normalize(0.6f);
                }
            case SoundIds.FighterPop:
                {
                    var b = new SynthBuffer(0.1f);
                    b.Add(0, 0.06f, 900, 0.8f, SynthBuffer.Wave.Sine, 0.002f, 0.02f, glideTo: 320);
                    return b.Normalize(0.35f);
                }
            case SoundIds.Win:
                {
                    var b = new SynthBuffer(1.8f);
                    int[] up = [72, 76, 79, 84];
                    for (var i = 0; i < up.Length; i++) b.Add(i * 0.11f, 0.35f, SynthBuffer.Note(up[i]), 0.5f, SynthBuffer.Wave.Bell);
                    b.Chord(0.46f, 1.0f, 0.9f, SynthBuffer.Wave.Bell, 0.01f, 0.3f, 72, 76, 79, 84, 88);
                    b.Add(0.46f, 1.1f, SynthBuffer.Note(48), 0.35f, SynthBuffer.Wave.Pluck, 0.01f, 0.3f);
                    return b.Normalize(0.75f);
                }
            case SoundIds.Lose:
                {
                    var b = new SynthBuffer(1.6f);
                    int[] down = [67, 63, 60];
                    // Notes start at 0, 0.22 and 0.44 s, so the closing chord at 0.66 falls on the
                    // next step of the same rhythm.
                    for (var i = 0; i < down.Length; i++) b.Add(i * 0.22f, 0.4f, SynthBuffer.Note(down[i]), 0.5f, SynthBuffer.Wave.Triangle, 0.01f, 0.1f);
                    b.Chord(0.66f, 0.7f, 0.6f, SynthBuffer.Wave.Pad, 0.05f, 0.25f, 48, 55, 60, 63);
                    return b.Normalize(0.6f);
                }
            default:
                throw new ArgumentException($"No sound named '{name}'", nameof(name));
        }
    }

    /// <summary>The tracks of the music playlist: gentle loops of a chord progression with a plucked arpeggio.</summary>
    public static SynthBuffer[] MakeMusic()
    {
        // Each chord is three MIDI notes, lowest first; Track indexes up to chord[2] and picks
        // arpeggio notes modulo 3.
        int[][] progressionA = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]]; // I V vi IV
        int[][] progressionB = [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62]]; // vi IV I V
        return [Track(progressionA, 96), Track(progressionB, 88)];
    }

    private static SynthBuffer Track(int[][] chords, float bpm)
    {
        var beat = 60f / bpm;
        const int barsPerChord = 1;
        const int repeats = 3;
        var bars = chords.Length * barsPerChord * repeats;
        // At 96 bpm a beat is 0.625 s, so 12 bars of 4 beats take 30 s. The extra half second
        // holds the release of the last pad chord.
        var b = new SynthBuffer(bars * 4 * beat + 0.5f);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar / barsPerChord % chords.Length];
            var t0 = bar * 4 * beat;
            b.Chord(t0, 4 * beat, 0.22f, SynthBuffer.Wave.Pad, 0.4f, 0.5f, chord);
            b.Add(t0, 2 * beat, SynthBuffer.Note(chord[0] - 24), 0.18f, SynthBuffer.Wave.Pluck, 0.01f, 0.2f);
            b.Add(t0 + 2 * beat, 2 * beat, SynthBuffer.Note(chord[2] - 24), 0.12f, SynthBuffer.Wave.Pluck, 0.01f, 0.2f);
            for (var step = 0; step < 8; step++)
            {
                // Steps by two through the chord and shifts by one each bar: bar 0 begins with
                // indexes 0, 2, 1, 0 and bar 1 with 1, 0, 2, 1. Every fourth step is an octave
                // higher, so step 3 of bar 0 on the chord 60, 64, 67 is 60 + 12 + 12 = 84.
                var note = chord[(step * 2 + bar) % 3] + (step % 4 == 3 ? 12 : 0) + 12;
                // Steps are half a beat apart but notes last 0.9 of a beat, so neighbours ring
                // into each other; even steps are louder to mark the beat.
                b.Add(t0 + step * beat / 2, beat * 0.9f, SynthBuffer.Note(note), step % 2 == 0 ? 0.09f : 0.06f, SynthBuffer.Wave.Pluck, 0.004f, 0.1f);
            }
        }
        return b.Normalize(0.55f);
    }
}
