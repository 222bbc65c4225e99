/*
 * Checks the art, sound and fonts that the desktop build makes or loads for itself, mostly by
 * measuring pixels, samples and bytes against limits instead of comparing with stored files. The
 * sprite tests share one lazily drawn set of canvases, and the font tests share the bytes of one
 * installed font, so both must be treated as read-only; damage is done to copies. FontLocator is
 * mostly driven through an in-memory dictionary in place of the disk, and RaylibAudio without a
 * device. One font test starts the real window, to show that a bad font on the command line
 * doesn't stop the launch.
 */
using System.Buffers.Binary;
using System.Numerics;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

public sealed class SpriteArtTests
{
    /// <summary>
    /// Drawn on first use and then shared by the tests of this class, which only read pixels;
    /// painting on or disposing one of these canvases would spoil the others' results.
    /// </summary>
    private static readonly Lazy<Dictionary<string, SpriteCanvas>> Drawn = new(() =>
    {
        var d = new Dictionary<string, SpriteCanvas>();
        foreach (var r in SpriteRecipes.All)
        {
            var c = new SpriteCanvas(r.Width, r.Height);
            r.Draw(c);
            // A repeated id replaces the earlier canvas without an error, so duplicates have to be
            // caught by the test of the ids.
            d[r.Id] = c;
        }
        return d;
    });

    [Fact]
    public void Every_sprite_id_the_game_names_has_exactly_one_recipe_and_no_recipe_is_unnamed()
    {
        var ids = SpriteRecipes.All.Select(r => r.Id).ToList();
        // Except compares as sets and would overlook a recipe listed twice, hence the count first.
        // The two differences then catch an id without a recipe and a recipe without an id.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Empty(SpriteIds.All.Except(ids));
        Assert.Empty(ids.Except(SpriteIds.All));
    }

    public static TheoryData<string> Ids => new(SpriteRecipes.All.Select(r => r.Id));

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_sprite_paints_a_real_picture(string id)
    {
        var c = Drawn.Value[id];
        var opaque = 0;
        // A pixel counts as painted when it is more than half opaque, so soft edges and faint
        // glows don't make up for an empty picture.
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
                if (c.GetPixel(x, y).A > 0.5f) opaque++;
        var area = c.Width * c.Height;
        // Outlines, small marks and patterns cover little of their canvas and need 1% of it
        // painted, the rest 10%: on 64×64 pixels that is 40 or 409 of 4,096.
        var thin = id is "reach" or "ring" or "focus" or "marker" or "particle" or "icon.close" or "icon.check" or "icon.music" or "icon.vibration" or "icon.sound" or "icon.brush" || id.StartsWith("pattern.", StringComparison.Ordinal);
        Assert.InRange(opaque, thin ? area / 100 : area / 10, area);
    }

    [Theory]
    [InlineData("building.castle")]
    [InlineData("building.windmill")]
    [InlineData("fighter.star")]
    [InlineData("disc")]
    [InlineData("icon.gear")]
    [InlineData("gun")]
    public void Tinted_sprites_are_grey_so_the_owner_colour_carries(string id)
    {
        var c = Drawn.Value[id];
        // One pixel in nine is enough to find a coloured area, and keeps the loop short.
        for (var y = 0; y < c.Height; y += 3)
            for (var x = 0; x < c.Width; x += 3)
            {
                var p = c.GetPixel(x, y);
                // Edge and shadow pixels are left out; only nearly opaque ones are held to grey.
                if (p.A < 0.9f) continue;
                // Grey means nearly equal channels, because a tint multiplies them and a sprite
                // with a colour of its own would shift the owner's. Blue may stray twice as far
                // from green as red may.
                Assert.True(MathF.Abs(p.R - p.G) < 0.03f && MathF.Abs(p.G - p.B) < 0.06f, $"{id} ({x},{y}) = {p}");
            }
    }

    [Theory]
    [InlineData("arrow", 0.9f, 0f)]
    [InlineData("arrow.drag", 0.9f, 0f)]
    [InlineData("gun", 0.85f, 0f)]
    [InlineData("fighter.triangle", 0.88f, 0f)]
    [InlineData("fighter.arrow", 0.75f, 0f)]
    public void Pointing_sprites_point_along_plus_x(string id, float x, float y)
    {
        var c = Drawn.Value[id];
        Assert.True(At(c, new Vector2(x, y)).A > 0.5f, "tip missing");
        // The mirrored point must be clear, or the sprite would look the same from both ends. The
        // two arrows are exempt from this check; for them only the tip and the empty top are
        // tested.
        Assert.True(At(c, new Vector2(-x, y)).A < 0.5f || id is "arrow" or "arrow.drag", "the back is as far out as the tip");
        Assert.True(At(c, new Vector2(0, 0.95f)).A < 0.1f);
    }

    [Fact]
    public void The_drag_arrow_is_white_inside_a_dark_edge_along_its_sides_and_no_longer_than_the_arrow()
    {
        var c = Drawn.Value["arrow.drag"];
        // The Rec. 709 weights, which sum to 1, so white gives 1 and black 0.
        static float Luma(Color p) => 0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B;
        // The shaft's middle and the head's: white.
        foreach (var inside in new Vector2[] { new(-0.3f, 0), new(0.4f, 0) })
            Assert.True(At(c, inside).A > 0.9f && Luma(At(c, inside)) > 0.9f, $"{inside} = {At(c, inside)}");
        // Just outside the shaft and the head's sides, above and below: dark and nearly opaque.
        var edge = SpriteRecipes.DragArrowEdge / 2;
        // 0.17 and 0.5 are the half-heights of the shaft and of the head at these x positions.
        // Half the edge's width further out lands in the middle of the dark band, away from the
        // blending on either side of it.
        foreach (var beside in new Vector2[] { new(-0.3f, 0.17f + edge), new(-0.3f, -0.17f - edge), new(0.2f, 0.5f + edge), new(0.2f, -0.5f - edge) })
            Assert.True(At(c, beside).A > 0.6f && Luma(At(c, beside)) < 0.4f, $"{beside} = {At(c, beside)}");
        // Past the tip and the back: nothing, so that the stretched sprite ends where the arrow does.
        foreach (var past in new Vector2[] { new(0.97f + 0.06f, 0), new(-0.92f - 0.06f, 0) })
            Assert.True(At(c, past).A < 0.2f, $"{past} = {At(c, past)}");
    }

    [Fact]
    public void Stretchable_sprites_have_borders_within_their_texture_and_square_corners_transparent()
    {
        foreach (var id in new[] { "panel", "button", "bar" })
        {
            var r = SpriteRecipes.Find(id)!;
            // Two borders share each side of a stretched sprite, so one may take at most half of
            // the shorter side; with more, the corners would overlap.
            Assert.InRange(r.Border, 4, Math.Min(r.Width, r.Height) / 2);
            var c = Drawn.Value[id];
            // The clear corner shows that the shape is rounded, and the solid centre that the
            // stretched middle has no holes.
            Assert.True(c.GetPixel(0, 0).A < 0.1f, id);
            Assert.True(c.GetPixel(c.Width / 2, c.Height / 2).A > 0.99f, id);
        }
    }

    /// <summary>
    /// Reads the pixel under a point in the canvas's own units, where the origin is the centre and
    /// y points up. With an extent of 1 and 64×64 pixels, (0.5, 0.5) gives column 1.5 / 2 × 64 = 48
    /// and row 0.5 / 2 × 64 = 16.
    /// </summary>
    private static Color At(SpriteCanvas c, Vector2 p)
    {
        var e = c.Extent;
        var x = (int)((p.X + e.X) / (2 * e.X) * c.Width);
        var y = (int)((e.Y - p.Y) / (2 * e.Y) * c.Height);
        // A point on or beyond the extent reads the nearest edge pixel, so x = 1 gives the last
        // column and not an index one too far.
        return c.GetPixel(Math.Clamp(x, 0, c.Width - 1), Math.Clamp(y, 0, c.Height - 1));
    }
}

public sealed class SpriteCanvasTests
{
    [Fact]
    public void Mipmaps_go_down_to_one_texel_and_weigh_colour_by_alpha()
    {
        // 4×2: left half opaque red, right half transparent black.
        var level0 = new byte[4 * 2 * 4];
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++)
            {
                // Four bytes a texel, rows from the top: x = 1, y = 1 starts at (4 + 1) × 4 = 20.
                // Only red and alpha are set; the rest stays zero.
                var i = (y * 4 + x) * 4;
                level0[i] = 255;
                level0[i + 3] = 255;
            }
        var data = SpritePixels.WithMipmaps(level0, 4, 2, out var levels);
        Assert.Equal(3, levels); // 4×2, 2×1, 1×1
        // The levels lie one after the other: 8 texels fill bytes 0 to 31, the next 2 start at 32
        // and the last at 40.
        Assert.Equal((8 + 2 + 1) * 4, data.Length);
        // The right texel comes from clear texels only, so no colour has any weight, and white
        // with alpha 0 is expected. In the last level alpha is (255 + 0) / 2 = 127.5, rounded up
        // to 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 255, 255, 0 }, data[32..40]);
        // The last texel is half covered and still red, not darkened by the clear texels.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, data[40..44]);
    }

    [Fact]
    public unsafe void A_font_atlas_keeps_its_white_and_averages_its_alpha_down_to_one_texel()
    {
        // 4×2 gray-and-alpha: alpha 255 on the left half, 0 on the right.
        byte[] level0 = [255, 255, 255, 255, 255, 0, 255, 0, 255, 255, 255, 255, 255, 0, 255, 0];
        // Declared outside the fixed block because the result is native memory that outlives the
        // pin; only the managed input has to stay put, and only during the call.
        byte* data;
        fixed (byte* p = level0) data = FontSet.AlphaMipmaps(p, 4, 2, out var levels);
        try
        {
            // Eleven texels of two bytes, copied into a managed array so that the slices below can
            // be compared.
            var all = new ReadOnlySpan<byte>(data, (8 + 2 + 1) * 2).ToArray();
            Assert.Equal(level0, all[..16]);
            Assert.Equal(new byte[] { 255, 255, 255, 0 }, all[16..20]); // 2×1
            Assert.Equal(new byte[] { 255, 128 }, all[20..22]); // 1×1: half covered, still white
        }
        finally
        {
            // The caller owns the buffer. It is freed in the finally block, so a failed assertion
            // doesn't leak it.
            System.Runtime.InteropServices.NativeMemory.Free(data);
        }
    }

    [Fact]
    public void A_canvas_gives_its_memory_back_and_refuses_use_afterwards()
    {
        var c = new SpriteCanvas(16, 16);
        c.Fill(Shapes.Box(0, 0, 1, 1), Color.White);
        c.Dispose();
        // The second call must do nothing: freeing the same native memory twice could corrupt the
        // heap.
        c.Dispose();
        Assert.Throws<ObjectDisposedException>(() => c.GetPixel(0, 0));
        Assert.Throws<ObjectDisposedException>(() => c.Fill(Shapes.Box(0, 0, 1, 1), Color.White));
    }

    [Fact]
    public void Shapes_are_covered_inside_clear_outside_and_soft_on_the_edge()
    {
        var c = new SpriteCanvas(64, 64);
        // On a canvas two units wide the radius is 0.515 × 32 = 16.48 pixels, so the edge cuts
        // through a pixel. A radius of 0.5 would end exactly between two pixels and might leave no
        // soft one to count.
        c.Fill(Shapes.Circle(0, 0, 0.515f), Color.White);
        Assert.Equal(1f, c.GetPixel(32, 32).A, 3);
        Assert.Equal(0f, c.GetPixel(2, 2).A, 3);
        var partial = 0;
        for (var x = 0; x < 64; x++)
        {
            var a = c.GetPixel(x, 32).A;
            if (a > 0.05f && a < 0.95f) partial++;
        }
        Assert.InRange(partial, 1, 4); // one anti-aliased pixel on each side
    }

    [Fact]
    public void Erase_cuts_holes_and_colours_blend_over_each_other()
    {
        var c = new SpriteCanvas(32, 32);
        c.Fill(Shapes.Box(0, 0, 1, 1), new Color(1, 0, 0));
        // Half-transparent blue over opaque red keeps half of the red: 1 × (1 − 0.5) = 0.5, and
        // blue arrives at 0.5 as well.
        c.Fill(Shapes.Box(0, 0, 1, 1), new Color(0, 0, 1, 0.5f));
        var p = c.GetPixel(4, 4);
        Assert.Equal(0.5f, p.R, 2);
        Assert.Equal(0.5f, p.B, 2);
        c.Erase(Shapes.Circle(0, 0, 0.5f));
        Assert.Equal(0f, c.GetPixel(16, 16).A, 3);
        var bytes = c.ToRgba();
        // Byte 3 is the alpha of the top left pixel, outside the hole; the next index, (16 × 32 +
        // 16) × 4 + 3 = 2115, is the alpha of the erased centre.
        Assert.Equal(255, bytes[3]);
        Assert.Equal(0, bytes[(16 * 32 + 16) * 4 + 3]);
    }
}

public sealed class SoundTests
{
    public static TheoryData<string> Names => new(SoundBank.SoundNames);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_named_sound_is_short_audible_unclipped_and_ends_in_silence(string name)
    {
        var b = SoundBank.Make(name);
        Assert.InRange(b.Seconds, 0.05f, 2.5f);
        var peak = b.Samples.Max(MathF.Abs);
        // Below 0.2 the sound would be hard to hear; above 1 it would be clipped when turned into
        // 16-bit samples.
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(MathF.Abs(b.Samples[0]) < 0.01f && MathF.Abs(b.Samples[^1]) < 0.01f, "a click at the ends");
        // An envelope, not a flat beep: the last tenth is much quieter than the loudest tenth.
        var tenth = b.Samples.Length / 10;
        // The division drops up to nine samples at the very end: 2,205 samples give ten slices of
        // 220 and leave out 5. The final sample has its own check above.
        var rms = Enumerable.Range(0, 10).Select(i => Rms(b.Samples.AsSpan(i * tenth, tenth))).ToArray();
        Assert.True(rms[^1] < rms.Max() * 0.5f, string.Join(" ", rms));
    }

    [Fact]
    public void The_playlist_has_loops_of_music_with_chords()
    {
        var tracks = SoundBank.MakeMusic();
        Assert.True(tracks.Length >= 2);
        foreach (var t in tracks)
        {
            Assert.InRange(t.Seconds, 10f, 60f);
            Assert.True(t.Samples.Max(MathF.Abs) <= 1f);
            // Never silent for long in the middle.
            var second = SynthBuffer.SampleRate;
            // Whole seconds are measured, without the first and the last, where a track may fade.
            // A track of 12.5 s is checked from second 1 to the window that starts at second 10.
            for (var s = 1; s < (int)t.Seconds - 1; s++) Assert.True(Rms(t.Samples.AsSpan(s * second, second)) > 0.01f, $"silent at {s}s");
        }
        // The maker of sounds throws on an unknown name, while RaylibAudio logs it and plays on.
        Assert.Throws<ArgumentException>(() => SoundBank.Make("nope"));
    }

    [Fact]
    public void Wav_files_carry_the_samples_as_16_bit_mono()
    {
        var b = SoundBank.Make("state_ui_click");
        var wav = b.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The offsets are those of the plain 44-byte WAV header: the RIFF size at 4 leaves out its
        // own first 8 bytes, channels are at 22, the sample rate at 24 and the size of the data at
        // 40.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal((short)1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(SynthBuffer.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(b.Samples.Length * 2, BitConverter.ToInt32(wav, 40));
        // Sample 100 lies 200 bytes into the data, as a 16-bit sample takes two. It shows that the
        // samples really start at byte 44.
        Assert.Equal(b.ToPcm16()[100], BitConverter.ToInt16(wav, 44 + 200));
    }

    [Fact]
    public void Pcm_conversion_clamps()
    {
        var b = new SynthBuffer(0.01f);
        b.Samples[0] = 2;
        b.Samples[1] = -2;
        b.Samples[2] = 0.5f;
        var pcm = b.ToPcm16();
        // Full scale is 32767 in both directions, so −2 becomes −32767 and not −32768. The half
        // checks rounding: 0.5 × 32767 = 16383.5 becomes 16384, where cutting off would give
        // 16383.
        Assert.Equal(new short[] { 32767, -32767, 16384 }, pcm[..3]);
    }

    /// <summary>
    /// Root mean square, a measure of loudness that ignores sign: 0.5 and −0.5 give 0.5, though
    /// their average is 0. An empty span gives 0, since the divisor is at least 1.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }
}

public sealed class FontLocatorTests
{
    /// <summary>
    /// Needs a usable font installed on the machine; without one, the tests that read it fail with
    /// this message. The array is shared, so changes go through Broken, which clones it.
    /// </summary>
    private static readonly Lazy<byte[]> Real = new(() =>
        File.ReadAllBytes(FontLocator.FindFont(null, FontLocator.Regular)?.Path ?? throw new InvalidOperationException("no font installed")));

    /// <summary>The real font with one change made to a copy of it.</summary>
    private static byte[] Broken(Action<byte[]> change)
    {
        var copy = (byte[])Real.Value.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// Returns where the table's directory entry starts, not the table itself. Entries of 16 bytes
    /// follow the 12-byte header, so the third is at 44; within one, the tag is at 0, the table's
    /// offset at 8 and its length at 12. Numbers in a font are big-endian.
    /// </summary>
    private static int TableRecord(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException($"no table {tag}");
    }

    /// <summary>
    /// Each row holds a description, a maker of the bytes and a piece of the expected problem text.
    /// The makers are functions so that the installed font is read when a case runs, not while the
    /// rows are listed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenFonts => new()
    {
        { "the first 5,000 bytes", () => Real.Value[..5000], "past the end" },
        { "a header only", () => Real.Value[..12], "cut off" },
        { "a text file", () => "not a font, just words\n"u8.ToArray(), "not a TrueType" },
        { "no cmap", () => Broken(f => "xmap"u8.CopyTo(f.AsSpan(TableRecord(f, "cmap")))), "'cmap' is missing" },
        { "glyf shortened under loca", () => Broken(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(TableRecord(f, "glyf") + 12), 64)), "'loca' points outside" },
        { "more metrics than hmtx holds", () => Broken(f =>
            {
                var hhea = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(TableRecord(f, "hhea") + 8));
                // Byte 34 of hhea is the number of full metrics. With one, hmtx needs 4 bytes for
                // it and 2 for each further glyph, so the 8 bytes set below serve three glyphs
                // only.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(hhea + 34), 1);
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(TableRecord(f, "hmtx") + 12), 8);
            }), "'hmtx' is too short" },
        { "a cmap subtable past its table", () => Broken(f =>
            {
                var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(TableRecord(f, "cmap") + 8));
                // Past the table's 4-byte header and the first record's platform and encoding
                // numbers lies that record's subtable offset; the new value, about 16.7 million,
                // points far outside the table.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 4 + 4), 0x00FFFFFF);
            }), "'cmap' subtable" },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_is_caught_before_native_code_and_the_next_candidate_is_used(string what, Func<byte[]> make, string problem)
    {
        // The untouched font must pass first; otherwise a complaint about the changed copy would
        // prove nothing.
        Assert.Null(FontCheck.Problem(Real.Value));
        var bytes = make();
        // Null means that no problem was found. The text put in its place lacks the expected
        // words, so the assertion fails and names the case.
        Assert.Contains(problem, FontCheck.Problem(bytes) ?? $"{what} passed the check");

        var files = new Dictionary<string, byte[]> { ["/broken.ttf"] = bytes, ["/good.ttf"] = Real.Value };
        using var log = Log.Capture();
        // The dictionary plays the disk: ContainsKey answers whether a file exists and the indexer
        // reads it.
        var found = FontLocator.FindFont("/broken.ttf", ["/missing.ttf", "/broken.ttf", "/good.ttf"], files.ContainsKey, p => files[p]);
        Assert.Equal("/good.ttf", found?.Path);
        // Reported twice because the broken file is tried twice, first as the setting and then as
        // a candidate.
        Assert.Equal(2, log.Texts.Count(l => l.StartsWith("[FontLocator] Font '/broken.ttf' is not usable", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_setting_wins_then_the_first_usable_candidate()
    {
        var files = new Dictionary<string, byte[]> { ["/b.ttf"] = Real.Value, ["/c.ttf"] = Real.Value, ["/mine.ttf"] = Real.Value };
        Assert.Equal("/mine.ttf", FontLocator.FindFont("/mine.ttf", ["/a.ttf", "/b.ttf"], files.ContainsKey, p => files[p])?.Path);
        using var log = Log.Capture();
        // The missing setting is logged and the search goes on: /a.ttf doesn't exist, and /b.ttf
        // comes before the equally good /c.ttf, so the order of the candidates decides.
        Assert.Equal("/b.ttf", FontLocator.FindFont("/missing.ttf", ["/a.ttf", "/b.ttf", "/c.ttf"], files.ContainsKey, p => files[p])?.Path);
        Assert.True(log.Contains("[FontLocator] Font '/missing.ttf' not found"));
        Assert.Null(FontLocator.FindFont(null, ["/a.ttf"], files.ContainsKey, p => files[p]));
    }

    [Fact]
    public void The_window_starts_with_a_truncated_font_on_the_command_line()
    {
        var dir = Directory.CreateTempSubdirectory("outposts-font-").FullName;
        try
        {
            var font = Path.Combine(dir, "cut.ttf");
            // The same cut as in the first row of BrokenFonts, this time through the command line
            // and a real file.
            File.WriteAllBytes(font, Real.Value[..5000]);
            var run = WindowFixture.RunWindow("cutfont", $"--demo probe --frames 2 --fixed-step --size 540x960 --font {font} --data-dir {Path.Combine(dir, "data")}",
                screenshot: false);
            // Exit code 0 shows that the window ran its frames in spite of the font, and the log
            // line that the font was really looked at and refused.
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains($"Font '{font}' is not usable", run.Output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_collection_is_cut_to_its_first_font_with_offsets_rewritten()
    {
        // ttcf header, one font at offset 16 with two tables placed after a gap.
        var data = new byte[200];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
        // The collection's entry for its first font: the offset 16, where the font's own header
        // begins, with its version at 16 and its table count at 20.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), 16);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(20), 2);
        void Table(int i, string tag, int offset, byte[] body)
        {
            // The directory starts after the font's 12-byte header, so the two entries are at 28
            // and 44. The offsets written into them count from the start of the whole collection,
            // which is why cutting out one font has to rewrite them.
            var rec = 16 + 12 + 16 * i;
            System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(data, rec);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(rec + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(rec + 12), (uint)body.Length);
            body.CopyTo(data, offset);
        }
        Table(0, "head", 120, [1, 2, 3, 4, 5]);
        Table(1, "cmap", 160, [9, 8, 7]);

        var font = FontLocator.ReadSingleFont(data)!;
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        byte[] TableBytes(int i)
        {
            // In the result the font's header is at 0, so the entries start at 12. The bytes are
            // found through the offset stored there; one left over from the collection would miss
            // the table.
            var rec = 12 + 16 * i;
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            return font.AsSpan(off, len).ToArray();
        }
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, TableBytes(0));
        Assert.Equal(new byte[] { 9, 8, 7 }, TableBytes(1));

        var plain = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        // Data that isn't a collection comes back as the same array, without a copy.
        Assert.Same(plain, FontLocator.ReadSingleFont(plain));
        // Byte 36 is the offset field of the first entry; 5,000 lies outside the 200 bytes, and
        // null is expected instead of an exception.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16 + 12 + 8), 5000); // table beyond the end
        Assert.Null(FontLocator.ReadSingleFont(data));
    }
}

public sealed class SilentRaylibAudioTests
{
    [Fact]
    public void Without_a_device_every_request_is_accepted_quietly_and_volumes_clamp()
    {
        // Opened before the audio is made, because the line about the missing device is written
        // during construction and is expected below.
        using var log = Log.Capture();
        using var audio = new RaylibAudio(tryDevice: false);
        Assert.False(audio.DeviceReady);
        foreach (var name in SoundBank.SoundNames) audio.PlaySound(name);
        audio.Update();
        audio.PlayMusic("BGMusic");
        audio.Update();
        Assert.Equal("BGMusic", audio.CurrentPlaylist);
        audio.StopMusic();
        Assert.Null(audio.CurrentPlaylist);
        // The expected log has no line for this: 2 is clamped to 1, which leaves the master volume
        // as it was. The music volume does change, to 0, and is logged.
        audio.MasterVolume = 2;
        audio.MusicVolume = -1;
        Assert.Equal((1f, 0f), (audio.MasterVolume, audio.MusicVolume));
        // Volumes are logged as they change: the one way to tell from a log why a game is quiet.
        Assert.Equal(["[RaylibAudio] No audio device: the game runs silent", "[RaylibAudio] Music volume 0 %"], log.Texts);
    }

    [Fact]
    public void Unknown_names_are_reported_once_each()
    {
        // Made before the capture starts, so the line about the missing device stays out of the
        // expected texts.
        using var audio = new RaylibAudio(tryDevice: false);
        using var log = Log.Capture();
        audio.PlaySound("nope");
        // The repeat must add no line, or a sound asked for again and again would flood the log.
        // Sounds and playlists are both held to this.
        audio.PlaySound("nope");
        audio.PlayMusic("Other");
        audio.PlayMusic("Other");
        Assert.Null(audio.CurrentPlaylist);
        Assert.Equal(["[RaylibAudio] Unknown sound 'nope'", "[RaylibAudio] Unknown playlist 'Other'"], log.Texts);
    }
}
