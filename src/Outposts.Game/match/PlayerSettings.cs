using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The player's own choices about how the match plays and looks, kept in the preferences: how much a drag sends
/// ("Send": whole, half, a quarter) and the owners' patterns for colour-blind players. One per game scene (a
/// scene service); a settings screen shows and changes them here.
/// </summary>
public sealed class PlayerSettings(IPreferences prefs)
{
    public const string SEND_SHARE_KEY = "send_share";
    public const string OWNER_PATTERNS_KEY = "owner_patterns";

    /// <summary>A setting changed.</summary>
    public event Action? Changed;

    /// <summary>The share a drag starts with (a drag may change its own with the wheel or the keys 1, 2, 3).</summary>
    public SendShare SendShare
    {
        get
        {
            var stored = prefs.GetInt(SEND_SHARE_KEY, (int)SendShare.Whole);
            return Enum.IsDefined((SendShare)stored) ? (SendShare)stored : SendShare.Whole;
        }
        set
        {
            if (value == SendShare || !Enum.IsDefined(value)) return;
            prefs.SetInt(SEND_SHARE_KEY, (int)value);
            Changed?.Invoke();
        }
    }

    /// <summary>Each owner's buildings and bar segment carry a pattern of their own besides the colour.</summary>
    public bool OwnerPatterns
    {
        get => prefs.GetInt(OWNER_PATTERNS_KEY, 0) == 1;
        set
        {
            if (value == OwnerPatterns) return;
            prefs.SetInt(OWNER_PATTERNS_KEY, value ? 1 : 0);
            Changed?.Invoke();
        }
    }
}

/// <summary>The settings screen's rows for the player's own settings ("SEND" and "PATTERNS").</summary>
public static class PlayerSettingRows
{
    private static readonly string[] Shares = ["WHOLE", "HALF", "QUARTER"];

    private static PlayerSettings? Of(Scene scene) => scene.Services.Resolve<PlayerSettings>();

    /// <summary>How much a drag sends: whole, half or a quarter of each source's population.</summary>
    public static readonly SettingChoice Send = new(
        IsAvailable: s => Of(s) != null,
        Options: _ => Shares,
        Current: s => Of(s) is { } p ? (int)p.SendShare : -1,
        Choose: (s, i) => { if (Of(s) is { } p) p.SendShare = (SendShare)i; });

    /// <summary>A pattern per owner on the buildings and the balance bar, besides the colours.</summary>
    public static readonly SettingSwitch Patterns = new(
        IsAvailable: s => Of(s) != null,
        Get: s => Of(s)?.OwnerPatterns ?? false,
        Set: (s, on) => { if (Of(s) is { } p) p.OwnerPatterns = on; });
}
