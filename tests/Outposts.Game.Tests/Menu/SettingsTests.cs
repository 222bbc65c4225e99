/*
 * Plays the settings screen inside a whole headless game: a test starts a RewardGame, opens the
 * screen with the menu's gear, presses controls by their scene path, then checks the audio, the
 * preferences, the window or the active screen. A restart is a second game started on the first
 * one's preferences, so only what was stored can carry over. Started games gather in one list that
 * Dispose empties of its resources after the test. A control may need some frames before it takes
 * presses, so the opening helper steps the host until it does, and tests go through that helper
 * before touching a row.
 */
using System.Globalization;
using Outposts.Engine;
using Outposts.Game.Tests.Rewards;
using Tamsel.Extensions;

namespace Outposts.Game.Tests.Menu;

/// <summary>The settings screen in the whole game: its switches, what they do to the audio and after a restart, the version.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A restart test has two games alive at once, so they are kept in a list and not in a single
    /// field. xUnit makes a new instance for each test case, so the list holds the games of one
    /// case.
    /// </summary>
    private readonly List<RewardGame> _games = [];

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    /// <summary>
    /// The callback receives the host while the game is being built, which lets a test put values
    /// in the preferences that are already there at launch. Leaving the window null gives a game
    /// that has no window to control.
    /// </summary>
    private RewardGame Start(Action<HeadlessHost>? before = null, IPreferences? prefs = null, IHostWindow? window = null)
    {
        var g = new RewardGame(before, prefs, window);
        _games.Add(g);
        return g;
    }

    /// <summary>Opens the settings with the menu's gear and waits for the screen to take presses.</summary>
    internal static void OpenSettings(RewardGame g)
    {
        // Steps up to 60 times for the gear to become pressable, as the menu may still be
        // appearing or coming back. Without the wait a click could fall on a button that is not
        // offered yet.
        Assert.True(g.Host.StepUntil(() => g.IsOffered("MenuView/TopBar/SettingsButton"), 60), "the gear takes no presses");
        g.Click("MenuView/TopBar/SettingsButton");
        Assert.Equal("Settings", g.Graph.ActiveNode);
        // The active node has already changed by now, but the view can lag behind it. Waiting for
        // the close button means the caller's next click reaches the card.
        Assert.True(g.Host.StepUntil(() => g.IsOffered("SettingsView/Card/CloseButton"), 60), "the settings take no presses");
    }

    /// <summary>
    /// Reads what the switch displays, while Effect reads what the setting does. Tests check both,
    /// so a switch that moves without its effect, or the reverse, fails.
    /// </summary>
    private static bool ShownOn(RewardGame g, string row) =>
        g.Find($"SettingsView/Card/{row}/Switch").GetComponent<UISettingToggle>()!.IsShownOn;

    /// <summary>What the setting does now: the audio's volumes, the vibration manager's state.</summary>
    private static bool Effect(RewardGame g, string row) => row switch
    {
        "SoundRow" => g.Host.Audio.MasterVolume switch { 1f => true, 0f => false, var v => throw new InvalidOperationException($"master volume {v}") },
        "MusicRow" => g.Host.Audio.MusicVolume switch
        {
            UISettings.MUSIC_ON_VOLUME => true, 0f => false, var v => throw new InvalidOperationException($"music volume {v}"),
        },
        _ => g.Game.Vibration!.IsOn,
    };

    /// <summary>
    /// Writes a value given as "kind:value" with the setter of that kind: "int:7" becomes
    /// SetInt(key, 7) and "text:off" becomes SetString(key, "off"). "none" matches no case, so
    /// nothing is written and the key stays absent, as on a first launch.
    /// </summary>
    private static void Store(IPreferences prefs, string key, string stored)
    {
        // Text without a colon gets an empty value instead of an index out of range. Only the
        // piece between the first and second colon is used, so a stored text can't itself contain
        // one.
        var (kind, value) = (stored.Split(':')[0], stored.Contains(':') ? stored.Split(':')[1] : "");
        switch (kind)
        {
            // The invariant culture keeps the rows independent of the machine: "0.5" in the float
            // rows must parse with a point everywhere.
            case "int": prefs.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "float": prefs.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)); break;
            case "text": prefs.SetString(key, value); break;
        }
    }

    // Stored booleans are 1/0, any other integer counting as true; a value that is no integer reads as the default
    // with one log line. Vibration keeps its own rule: exactly 1 is on.
    [Theory]
    [InlineData("SoundRow", UISettings.SOUND_VOLUME, "none", true, false)]
    [InlineData("SoundRow", UISettings.SOUND_VOLUME, "int:0", false, false)]
    [InlineData("SoundRow", UISettings.SOUND_VOLUME, "int:1", true, false)]
    [InlineData("SoundRow", UISettings.SOUND_VOLUME, "int:7", true, false)]
    [InlineData("SoundRow", UISettings.SOUND_VOLUME, "text:off", true, true)]
    [InlineData("MusicRow", UISettings.MUSIC_VOLUME, "none", true, false)]
    [InlineData("MusicRow", UISettings.MUSIC_VOLUME, "int:0", false, false)]
    [InlineData("MusicRow", UISettings.MUSIC_VOLUME, "float:0.5", true, true)]
    [InlineData("VibrationRow", VibrationManager.IS_ON_STR, "none", true, false)]
    [InlineData("VibrationRow", VibrationManager.IS_ON_STR, "int:0", false, false)]
    [InlineData("VibrationRow", VibrationManager.IS_ON_STR, "int:2", false, false)]
    [InlineData("VibrationRow", VibrationManager.IS_ON_STR, "text:on", true, true)]
    public void A_switch_applies_its_stored_value_at_launch_flips_it_at_once_and_keeps_it_after_a_restart(string row, string key,
        string stored, bool on, bool reported)
    {
        // Capturing starts before the game does, because the line about an unreadable value may be
        // logged as early as launch.
        using var log = Log.Capture();
        var g = Start(h => Store(h.Prefs, key, stored));
        // At launch, with the settings screen never opened.
        Assert.Equal(on, Effect(g, row));
        OpenSettings(g);
        Assert.Equal(on, ShownOn(g, row));
        OpenSettings(g);
        // Counted after the launch and both openings, so a bad value has to be reported once in
        // total and not once per reading. The quoted key keeps lines about other settings out of
        // the count.
        Assert.Equal(reported ? 1 : 0, log.Texts.Count(l => l.Contains($"\"{key}\"") && l.Contains("is not a boolean")));

        g.Click($"SettingsView/Card/{row}/Switch");
        Assert.Equal(!on, Effect(g, row));
        Assert.Equal(!on, ShownOn(g, row));
        // The press stores a plain 1 or 0 whatever stood there before: sound with "int:7" is on
        // and becomes 0, vibration with "int:2" is off and becomes 1. The default of -1 differs
        // from both, so a key that was not written fails.
        Assert.Equal(on ? 0 : 1, g.Host.Prefs.GetInt(key, -1));

        // The second game gets the same preferences object. Its effect is checked before the
        // screen opens, which shows that the launch applies the value and not the screen.
        var again = Start(prefs: g.Host.Prefs);
        Assert.Equal(!on, Effect(again, row));
        OpenSettings(again);
        Assert.Equal(!on, ShownOn(again, row));
    }

    [Fact]
    public void Toggling_sound_twice_restores_the_stored_value_and_the_volume_and_clicks_go_quiet_with_it()
    {
        var g = Start();
        OpenSettings(g);
        // Taken after opening, so the click of the gear is left out of the count below.
        var clicks = g.Host.Audio.PlayedSounds.Count;
        g.Click("SettingsView/Card/SoundRow/Switch");
        g.Click("SettingsView/Card/SoundRow/Switch");
        Assert.Equal(1f, g.Host.Audio.MasterVolume);
        Assert.Equal(1, g.Host.Prefs.GetInt(UISettings.SOUND_VOLUME, -1));
        // Every press clicked (the silent audio keeps what was asked; the master volume decides what is heard).
        Assert.Equal(2, g.Host.Audio.PlayedSounds.Skip(clicks).Count(s => s == SoundIds.UiClick));
    }

    [Fact]
    public void The_settings_show_the_version_escape_and_enter_leave_them_and_the_menu_takes_presses_again()
    {
        var g = Start();
        OpenSettings(g);
        Assert.Equal("v1.0.0", g.Find("SettingsView/Card/VersionText").GetComponent<Label>()!.Text);
        // The dim covers the menu: its buttons are out of reach while the settings show.
        Assert.False(g.IsOffered("MenuView/PlayButton"));
        g.Tap(Key.Escape);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        // Opening again also proves that the gear takes presses after Escape has closed the
        // screen.
        OpenSettings(g);
        g.Tap(Key.Enter);
        Assert.Equal("Menu", g.Graph.ActiveNode);
        // The node is back on Menu right after the key, but the play button may need some frames
        // before it takes presses again.
        Assert.True(g.Host.StepUntil(() => g.IsOffered("MenuView/PlayButton"), 60));
    }

    [Fact]
    public void Every_button_of_the_screens_clicks_once_per_press()
    {
        var g = Start();
        // Inactive objects are included because the screens that are not showing hold buttons too.
        var buttons = g.Scene.Find("UI")!.GetComponentsInChildren<Button>(includeInactive: true);
        // Assert.All passes on an empty list, so this guards against a search that finds next to
        // nothing.
        Assert.True(buttons.Count > 20);
        Assert.All(buttons, b =>
        {
            Assert.NotNull(b.GetComponent<UIButtonClickSound>());
            Assert.Equal("", b.ClickSound);
        });
        var before = g.Host.Audio.PlayedSounds.Count;
        OpenSettings(g);
        // OpenSettings presses just the gear, so exactly one sound may have been added; a second
        // click from the same press would make the lists differ.
        Assert.Equal([SoundIds.UiClick], g.Host.Audio.PlayedSounds.Skip(before));
    }

    [Fact]
    public void The_first_press_of_play_is_marked_once_for_good()
    {
        using var log = Log.Capture();
        var g = Start();
        g.Click("MenuView/PlayButton");
        // Checked straight after the press, before the match has started: the mark belongs to the
        // press and not to the start of play.
        Assert.Equal(1, g.Host.Prefs.GetInt(UIButtonClickSound.FIRST_START_KEY, 0));
        Assert.True(g.Host.StepUntil(() => g.Game.Gameplay.IsGameStarted, 5 * 60));
        // Leaves the running match; the time stepped next brings the menu back so that play can be
        // pressed a second time.
        g.Game.Dispatcher.Raise("Break");
        g.Host.StepSeconds(1.5f);
        g.Click("MenuView/PlayButton");
        Assert.True(g.Host.StepUntil(() => g.Game.Gameplay.IsGameStarted, 5 * 60), "the second press did not play");

        var again = Start(prefs: g.Host.Prefs);
        again.Click("MenuView/PlayButton");
        // Three presses over two games give one line. The stored mark silences the second press,
        // and the shared preferences silence the one after the restart.
        Assert.Equal(1, log.Texts.Count(l => l == "[UIButtonClickSound] " + UIButtonClickSound.FIRST_START_LINE));
    }

    [Fact]
    public void The_keys_panel_lists_every_shortcut_a_player_has_and_goes_back_to_the_settings()
    {
        var g = Start();
        OpenSettings(g);
        g.Click("SettingsView/Card/KeysRow/Button");
        Assert.Equal("Keys", g.Graph.ActiveNode);
        var list = g.Find("KeysView/Card/Shortcuts").Transform;
        var lines = Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).GameObject).ToList();
        // The loop below indexes both lists together, so their lengths must agree first.
        Assert.Equal(KeyboardShortcuts.All.Count, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var shortcut = KeyboardShortcuts.All[i];
            // Developer shortcuts have a line as well, but an inactive one. That is why the count
            // above covers the whole list and the order still matches index by index.
            Assert.Equal(!shortcut.DeveloperOnly, lines[i].ActiveSelf);
            Assert.Equal(shortcut.Keys, lines[i].Transform.Find("Keys")!.GameObject.GetComponent<Label>()!.Text);
            Assert.Equal(shortcut.Does, lines[i].Transform.Find("Does")!.GameObject.GetComponent<Label>()!.Text);
        }
        g.Tap(Key.Escape);
        // Escape goes back one level, to the settings that opened the panel, and not to the menu.
        Assert.Equal("Settings", g.Graph.ActiveNode);
    }

    [Fact]
    public void Without_a_window_the_window_rows_are_left_out()
    {
        var g = Start();
        OpenSettings(g);
        // The rows still exist and are switched off, so Find succeeds. The privacy row below shows
        // that only the window rows are affected.
        Assert.False(g.Find("SettingsView/Card/FullScreenRow").ActiveSelf);
        Assert.False(g.Find("SettingsView/Card/WindowRow").ActiveSelf);
        Assert.True(g.Find("SettingsView/Card/PrivacyRow").ActiveSelf);
    }

    [Fact]
    public void The_full_screen_switch_sets_the_window_and_follows_F11()
    {
        var window = new RecordingHostWindow();
        var g = Start(window: window);
        OpenSettings(g);
        Assert.False(ShownOn(g, "FullScreenRow"));
        g.Click("SettingsView/Card/FullScreenRow/Switch");
        Assert.True(window.IsFullScreen);
        Assert.True(ShownOn(g, "FullScreenRow"));
        // F11 goes round the game: the open screen shows it in the next frame.
        window.IsFullScreen = false;
        g.Host.Step();
        Assert.False(ShownOn(g, "FullScreenRow"));
    }

    /// <summary>
    /// Next and previous walk one ring, portrait sizes first and landscape after: next from
    /// 1920×1080 wraps to 450×800, and previous from 450×800 wraps back. A size that is no preset,
    /// such as 1000×600, enters the ring at its ends: next gives the first size, previous the last.
    /// </summary>
    [Theory]
    // A 1920×1080 screen holds the portrait presets up to 540×960 and the landscape ones up to 1920×1080.
    [InlineData(1280, 720, "NextButton", 1600, 900)]
    [InlineData(1280, 720, "PreviousButton", 960, 540)]
    [InlineData(1920, 1080, "NextButton", 450, 800)]
    [InlineData(450, 800, "PreviousButton", 1920, 1080)]
    [InlineData(1000, 600, "NextButton", 450, 800)]
    [InlineData(1000, 600, "PreviousButton", 1920, 1080)]
    public void The_window_arrows_step_through_the_sizes_that_fit_the_screen_in_both_orientations(int w, int h, string arrow, int w2, int h2)
    {
        var window = new RecordingHostWindow { WindowSize = (w, h), ScreenSize = (1920, 1080) };
        var g = Start(window: window);
        OpenSettings(g);
        var row = g.Find("SettingsView/Card/WindowRow").GetComponent<UISettingRow>()!;
        // The row shows the window's real size, even one that is no preset.
        Assert.Equal($"{w} × {h}", row.ShownValue);
        g.Click("SettingsView/Card/WindowRow/" + arrow);
        Assert.Equal((w2, h2), window.WindowSize);
        Assert.Equal($"{w2} × {h2}", row.ShownValue);
        // 720×1280 is taller than the 1080 lines of the screen, so it must be left out although
        // its width would fit.
        Assert.DoesNotContain((720, 1280), WindowSettings.FittingSizes(window));
    }
}
