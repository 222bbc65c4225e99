/*
 * Checks how PrefsExtensions packs booleans, date-times and string arrays into a store of integers
 * and strings. The tests write to a fresh in-memory store and look at the raw stored value as well
 * as the value read back, which pins down the storage format and not just the round trip. Failure
 * is covered too: a refused write leaves the old value in place, and a damaged array text reads as
 * empty with a logged error.
 */
using Outposts.Engine;
using Tamsel.Extensions;

namespace Outposts.Game.Tests.Extensions;

public class PrefsExtensionsTests
{
    /// <summary>
    /// Fixed offsets without daylight saving keep the expected values independent of the zone of
    /// the machine that runs the tests.
    /// </summary>
    private static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
    private static readonly TimeZoneInfo MinusFive = TimeZoneInfo.CreateCustomTimeZone("minus5", TimeSpan.FromHours(-5), "minus5", "minus5");
    /// <summary>
    /// The value is below 2^62, so bits 62 and 63 are free and the kind flags below can be combined
    /// with it by a plain OR.
    /// </summary>
    private const long Ticks2020 = 637134336000000000; // 2020-01-01 00:00:00

    [Fact]
    public void Booleans_are_stored_as_one_and_zero_and_any_non_zero_reads_true()
    {
        var prefs = new MemoryPreferences();
        Assert.True(prefs.SetBool("on", true));
        Assert.True(prefs.SetBool("off", false));
        Assert.Equal(1, prefs.GetInt("on", -1));
        Assert.Equal(0, prefs.GetInt("off", -1));
        // The default passed in is the opposite of the stored value, so a read that fell back to
        // it would fail here.
        Assert.True(prefs.GetBool("on", false));
        Assert.False(prefs.GetBool("off", true));

        prefs.SetInt("seven", 7);
        Assert.True(prefs.GetBool("seven", false));
        Assert.True(prefs.GetBool("missing", true));
        Assert.False(prefs.GetBool("missing", false));

        // The refused write returns false and the stored 1 stays, so the key still reads true.
        prefs.RefuseWrites = true;
        Assert.False(prefs.SetBool("on", false));
        Assert.True(prefs.GetBool("on", false));
    }

    /// <summary>
    /// The top two bits hold the kind: neither is set for Unspecified, bit 62 for Utc, bit 63 for
    /// Local, whose ticks are first moved to UTC.
    /// </summary>
    public static TheoryData<DateTime, long> BinaryForms => new()
    {
        { new DateTime(Ticks2020, DateTimeKind.Unspecified), Ticks2020 },
        { new DateTime(Ticks2020, DateTimeKind.Utc), Ticks2020 | (1L << 62) },
        // 02:00 at UTC+2 is midnight UTC: the UTC ticks with bit 63 set, a negative number.
        { new DateTime(Ticks2020 + TimeSpan.TicksPerHour * 2, DateTimeKind.Local), Ticks2020 | long.MinValue },
        // An hour into year 1 at UTC+2 lies before year 1 in UTC: raised by 2^62 before the flag.
        { new DateTime(TimeSpan.TicksPerHour, DateTimeKind.Local), (-TimeSpan.TicksPerHour + (1L << 62)) | long.MinValue },
    };

    [Theory]
    [MemberData(nameof(BinaryForms))]
    public void Date_times_have_their_binary_form_and_read_back_with_kind(DateTime value, long expected)
    {
        Assert.Equal(expected, PrefsExtensions.ToBinary(value, PlusTwo));
        Assert.True(PrefsExtensions.TryFromBinary(expected, PlusTwo, out var back));
        Assert.Equal(value, back);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(value.Kind, back.Kind);
    }

    [Fact]
    public void Stored_date_time_text_is_the_decimal_binary_form_of_the_platform()
    {
        var prefs = new MemoryPreferences();
        var local = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        var utc = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        prefs.SetDateTime("local", local);
        prefs.SetDateTime("utc", utc);
        Assert.Equal(local.ToBinary().ToString(), prefs.GetString("local"));
        // Bit 63 marks a local time and is also the sign bit, so the decimal text begins with a
        // minus.
        Assert.StartsWith("-", prefs.GetString("local"));
        Assert.Equal(utc.ToBinary().ToString(), prefs.GetString("utc"));
        Assert.Equal(local, prefs.GetDateTime("local"));
        Assert.Equal(DateTimeKind.Local, prefs.GetDateTime("local").Kind);
        Assert.Equal(utc, prefs.GetDateTime("utc"));
    }

    [Fact]
    public void A_local_date_time_reads_back_as_the_same_instant_after_the_time_zone_changed()
    {
        var prefs = new MemoryPreferences();
        var noonAtPlusTwo = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Local);
        // Stored as raw text with an explicit zone, as if saved on a machine at UTC+2. Noon there
        // is 10:00 UTC, which reads as 05:00 at UTC-5.
        prefs.SetString("t", PrefsExtensions.ToBinary(noonAtPlusTwo, PlusTwo).ToString());

        var read = PrefsExtensions.GetDateTime(prefs, "t", MinusFive);
        Assert.Equal(DateTimeKind.Local, read.Kind);
        Assert.Equal(new DateTime(2025, 3, 1, 5, 0, 0), DateTime.SpecifyKind(read, DateTimeKind.Unspecified));
    }

    /// <summary>
    /// The caller's fallback serves absent keys; a key whose text can't be used gives the zero
    /// date-time instead. The long number is 2^62 - 1, which parses as an integer and has no kind
    /// bit set, but its ticks are out of range.
    /// </summary>
    [Theory]
    [InlineData(null, false)]          // absent: the default
    [InlineData("yesterday", true)]    // present but broken: the zero date-time, not the default
    [InlineData("", true)]
    [InlineData("4611686018427387903", true)] // ticks beyond year 9999
    public void Unreadable_date_times_give_the_zero_date_time(string? stored, bool zero)
    {
        var prefs = new MemoryPreferences();
        if (stored != null) prefs.SetString("t", stored);
        var fallback = new DateTime(2000, 1, 1);
        Assert.Equal(zero ? default : fallback, prefs.GetDateTime("t", fallback));
        Assert.Equal(default, prefs.GetDateTime("t"));
        Assert.Equal(DateTimeKind.Unspecified, prefs.GetDateTime("t").Kind);
    }

    /// <summary>
    /// The text is a Base64 header, a bar, then the elements joined without separators. The header
    /// holds a type byte and the element lengths, so an element may itself contain a bar, as "x|y"
    /// does. In the last row é is one code unit and the emoji two, giving length 3.
    /// </summary>
    public static TheoryData<string[], string> ArrayTexts => new()
    {
        { [], "Aw==|" },
        { ["ab", "c"], "AwIB|abc" },
        { ["", "x|y", ""], "AwADAA==|x|y" },
        { ["é😀"], "AwM=|é😀" }, // lengths count UTF-16 code units
    };

    [Theory]
    [MemberData(nameof(ArrayTexts))]
    public void String_arrays_are_stored_byte_for_byte_and_read_back(string[] array, string text)
    {
        var prefs = new MemoryPreferences();
        Assert.True(prefs.SetStringArray("a", array));
        Assert.Equal(text, prefs.GetString("a"));
        Assert.Equal(array, prefs.GetStringArray("a"));
    }

    [Fact]
    public void Elements_up_to_255_characters_are_stored_and_longer_ones_refuse_the_write()
    {
        var prefs = new MemoryPreferences();
        var longest = new string('a', 255);
        Assert.True(prefs.SetStringArray("a", [longest, "b"]));
        Assert.Equal([longest, "b"], prefs.GetStringArray("a"));

        using var log = Log.Capture();
        // One oversized element refuses the whole array: "new" is not stored either, and the
        // earlier array remains.
        Assert.False(prefs.SetStringArray("a", ["new", new string('b', 256)]));
        Assert.Equal(["[PrefsExtensions] Strings cannot be longer than 255 characters when setting a"], log.Texts);
        Assert.Equal([longest, "b"], prefs.GetStringArray("a"));
    }

    [Fact]
    public void Absent_elements_refuse_the_write_and_refused_stores_report_false()
    {
        var prefs = new MemoryPreferences();
        using (var log = Log.Capture())
        {
            Assert.False(prefs.SetStringArray("a", ["x", null!]));
            Assert.Equal(["[PrefsExtensions] Can't save null entries in the string array when setting a"], log.Texts);
        }
        Assert.False(prefs.HasKey("a"));

        // This array is valid, so the false result comes from the store refusing the write.
        prefs.RefuseWrites = true;
        Assert.False(prefs.SetStringArray("a", ["x"]));
    }

    /// <summary>
    /// The header AwIB belongs to lengths 2 and 1, as for "ab" and "c" above, so three characters
    /// must follow the bar.
    /// </summary>
    [Theory]
    [InlineData("Aw=|", "Corrupt preference file for k")]        // bar before index 4
    [InlineData("AwIB", "Corrupt preference file for k")]        // no bar
    [InlineData("A*==|", "Corrupt preference file for k")]       // not Base64
    [InlineData("AQ==|", "k is not a string array")]             // type byte 1
    [InlineData("AwIB|ab", "Corrupt preference file for k")]     // second element missing: no partial result
    [InlineData("AwIB|a", "Corrupt preference file for k")]
    public void Damaged_array_texts_read_as_empty_with_an_error(string stored, string message)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("k", stored);
        using var log = Log.Capture();
        Assert.Empty(prefs.GetStringArray("k"));
        Assert.Equal(["[PrefsExtensions] " + message], log.Texts);
    }

    [Fact]
    public void Missing_arrays_are_empty_silently_and_trailing_characters_are_ignored()
    {
        var prefs = new MemoryPreferences();
        // One capture spans both reads, so the empty log at the end covers the missing key and the
        // surplus "def" alike.
        using var log = Log.Capture();
        Assert.Empty(prefs.GetStringArray("none"));
        prefs.SetString("k", "AwIB|abcdef");
        Assert.Equal(["ab", "c"], prefs.GetStringArray("k"));
        Assert.Empty(log.Texts);
    }
}
