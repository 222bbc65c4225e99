using System.Globalization;
using System.Text;
using Outposts.Engine;

namespace Tamsel.Extensions;

/// <summary>
/// Typed values over the preferences store: booleans as the integers 1/0, date-times as the decimal text of
/// their 64-bit binary form, string arrays as Base64 of a length block, "|", then the elements joined.
/// These texts are what lies in the player's store, so they never change.
/// </summary>
public static class PrefsExtensions
{
    private const string Source = nameof(PrefsExtensions);
    private const char Separator = '|';
    private const int MaxElementLength = byte.MaxValue;

    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long UtcFlag = 0x4000_0000_0000_0000;
    private const long LocalFlag = unchecked((long)0x8000_0000_0000_0000);
    private const long TicksCeiling = 0x4000_0000_0000_0000;

    public enum ArrayType
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    // Position in the byte block being written or read. Per thread, so that a worker thread can never
    // corrupt an array operation running on the main thread.
    [ThreadStatic] private static int _idx;

    private static void Initialize() => _idx = 1;

    public static bool SetBool(this IPreferences prefs, string name, bool value) => prefs.SetInt(name, value ? 1 : 0);

    public static bool GetBool(this IPreferences prefs, string name, bool defaultValue) =>
        prefs.GetInt(name, defaultValue ? 1 : 0) != 0;

    /// <summary>
    /// True when the key holds a float or a text: something that is no stored boolean (nor any integer). An
    /// integer answers the same whatever the default asked with, so two reads tell them apart.
    /// </summary>
    public static bool HoldsNonInteger(this IPreferences prefs, string name) =>
        prefs.HasKey(name) && prefs.GetInt(name, 0) == 0 && prefs.GetInt(name, 1) == 1;

    public static bool SetDateTime(this IPreferences prefs, string key, DateTime value) =>
        prefs.SetString(key, ToBinary(value, TimeZoneInfo.Local).ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored date-time, or the zero date-time when the text is missing or does not parse.</summary>
    public static DateTime GetDateTime(this IPreferences prefs, string key) => GetDateTime(prefs, key, TimeZoneInfo.Local);

    /// <summary><paramref name="defaultValue"/> only when the key is absent; a present but broken text gives the zero date-time.</summary>
    public static DateTime GetDateTime(this IPreferences prefs, string key, DateTime defaultValue) =>
        prefs.HasKey(key) ? prefs.GetDateTime(key) : defaultValue;

    internal static DateTime GetDateTime(IPreferences prefs, string key, TimeZoneInfo zone)
    {
        var text = prefs.GetString(key, "");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var data)) return default;
        return TryFromBinary(data, zone, out var value) ? value : default;
    }

    /// <summary>The 64-bit form: ticks in bits 0–61, bit 62 for UTC, bit 63 for local (stored as its UTC instant).</summary>
    internal static long ToBinary(DateTime value, TimeZoneInfo zone)
    {
        switch (value.Kind)
        {
            case DateTimeKind.Utc:
                return value.Ticks | UtcFlag;
            case DateTimeKind.Local:
                // The zone reads an unspecified value as its own wall time.
                var wall = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
                var ticks = value.Ticks - zone.GetUtcOffset(wall).Ticks;
                if (ticks < 0) ticks += TicksCeiling;
                return ticks | LocalFlag;
            default:
                return value.Ticks;
        }
    }

    internal static bool TryFromBinary(long data, TimeZoneInfo zone, out DateTime value)
    {
        value = default;
        var ticks = data & TicksMask;
        if ((data & LocalFlag) != 0)
        {
            if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            // A UTC instant just before year 1 or after year 9999 lands inside the range once shifted to local time.
            var utcTicks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            var offset = zone.GetUtcOffset(new DateTime(utcTicks, DateTimeKind.Utc)).Ticks;
            var local = ticks + offset;
            if (local < DateTime.MinValue.Ticks || local > DateTime.MaxValue.Ticks) return false;
            value = new DateTime(local, DateTimeKind.Local);
            return true;
        }
        if (ticks > DateTime.MaxValue.Ticks) return false;
        value = new DateTime(ticks, (data & UtcFlag) != 0 ? DateTimeKind.Utc : DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>Stores the array; an absent element or one longer than 255 characters refuses the whole write.</summary>
    public static bool SetStringArray(this IPreferences prefs, string key, string[] stringArray)
    {
        if (stringArray == null)
        {
            Log.Error(Source, "Can't save null entries in the string array when setting " + key);
            return false;
        }
        var block = new byte[stringArray.Length + 1];
        block[0] = (byte)ArrayType.String;
        Initialize();
        var text = new StringBuilder();
        for (var i = 0; i < stringArray.Length; i++)
        {
            var element = stringArray[i];
            if (element == null)
            {
                Log.Error(Source, "Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (element.Length > MaxElementLength)
            {
                Log.Error(Source, "Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            block[_idx++] = (byte)element.Length;
            text.Append(element);
        }
        return prefs.SetString(key, Convert.ToBase64String(block) + Separator + text);
    }

    /// <summary>The stored array; empty (never absent) when the key is missing or its text is damaged.</summary>
    public static string[] GetStringArray(this IPreferences prefs, string key)
    {
        if (!prefs.HasKey(key)) return [];
        var stored = prefs.GetString(key, "");
        var bar = stored.IndexOf(Separator);
        if (bar < 4)
        {
            Log.Error(Source, "Corrupt preference file for " + key);
            return [];
        }
        byte[] block;
        try
        {
            block = Convert.FromBase64String(stored[..bar]);
        }
        catch (FormatException)
        {
            Log.Error(Source, "Corrupt preference file for " + key);
            return [];
        }
        if (block.Length == 0 || block[0] != (byte)ArrayType.String)
        {
            Log.Error(Source, key + " is not a string array");
            return [];
        }
        var result = new string[block.Length - 1];
        var position = bar + 1;
        Initialize();
        for (var i = 0; i < result.Length; i++)
        {
            int length = block[_idx++];
            if (stored.Length - position < length)
            {
                Log.Error(Source, "Corrupt preference file for " + key);
                return [];
            }
            result[i] = stored.Substring(position, length);
            position += length;
        }
        return result;
    }
}
