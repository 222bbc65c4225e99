using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Desktop.Tests;

/// <summary>
/// The store in the real window with a scripted mouse: opened from the menu, the colours page, orange tried on in
/// the preview and bought, the store left with Escape and a match started; the player's buildings wear orange.
/// Then the store in a landscape window: preview on the left, the cards on the right.
/// </summary>
public sealed class StoreWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const int Launch = 70;
    private readonly TestFolder _folder = new("outposts-store-window-");

    public void Dispose() => _folder.Dispose();

    private string DataDir => Path.Combine(_folder.Path, "data");
    private Screenshot Shot(string name) => new(_folder.Shot(name));

    private void Run(string name, string args, string size = "540x960")
    {
        if (!File.Exists(Path.Combine(DataDir, "prefs.json")))
        {
            Directory.CreateDirectory(DataDir);
            // A returning player with 500 coins.
            File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"format\": 1, \"ints\": {\"" + Nolt.UserInfo.FIRST_PLAY_KEY + "\": 1, \"" +
                UIPrivacyView.PRIVACY_ACCEPTED + "\": 1}, \"floats\": {\"Currency_Soft\": 500}}");
        }
        // Without the banner, whose strip would move the screens up.
        var run = WindowFixture.RunWindow(name, args + $" --size {size} --ads none --fixed-step --no-vsync --seed 2 --data-dir {DataDir}",
            screenshot: false);
        Assert.True(run.ExitCode == 0, run.Output);
    }

    private static (int r, int g, int b) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
    private static (int r, int g, int b) Toward((int r, int g, int b) c, (int r, int g, int b) to, float t) =>
        ((int)(c.r + (to.r - c.r) * t), (int)(c.g + (to.g - c.g) * t), (int)(c.b + (to.b - c.b) * t));

    private static readonly (int r, int g, int b) White = (255, 255, 255), Ink = Rgb(UIStyle.Ink), Play = Rgb(UIStyle.Play),
        Accent = Rgb(UIStyle.Accent), Neutral = (0xA3, 0xA6, 0xAB), TabOff = (0x9A, 0xA1, 0xAD), Well = (0xEC, 0xE6, 0xDA),
        Field = (0xF5, 0xF0, 0xE3), Dimmed = (0x8E, 0x8D, 0x8B),
        Blue = (0x2F, 0x6F, 0xDE), Orange = (0xDE, 0x78, 0x25), Magenta = (0xC5, 0x32, 0x7E);

    /// <summary>An owner colour with its shades (disc from pale to full, picture tint), as one class of pixels.</summary>
    private static (int r, int g, int b)[] Shades((int r, int g, int b) c) =>
        [c, Toward(c, White, 0.2f), Toward(c, White, 0.4f), Toward(c, White, 0.6f), Toward(c, White, 0.8f)];

    /// <summary>The share of a square around <paramref name="at"/> in one owner colour's shades, against the others.</summary>
    private static double OwnerShare(Screenshot shot, Vector2 at, int half, (int r, int g, int b) colour)
    {
        (int r, int g, int b)[] others = [shot.Median(0, 0, shot.Width, shot.Height), Field, White, Ink, Neutral, .. Shades(Blue), .. Shades(Orange), .. Shades(Magenta)];
        var palette = new Palette(others);
        var mine = Shades(colour);
        return shot.Share((int)at.X - half, (int)at.Y - half, (int)at.X + half, (int)at.Y + half, c => mine.Contains(palette.Nearest(c)));
    }

    private static double Share(Screenshot shot, int x0, int y0, int x1, int y1, (int r, int g, int b) colour)
    {
        // Not the picture's median: the store's card covers most of it.
        var palette = new Palette([colour, Dimmed, Field, White, Ink, Accent, TabOff, Play, Well, Orange, Blue]);
        return shot.Share(x0, y0, x1, y1, palette.Is(colour));
    }

    private string StoredString(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        return doc.RootElement.GetProperty("strings").GetProperty(key).GetString()!;
    }

    private float StoredFloat(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        return doc.RootElement.GetProperty("floats").GetProperty(key).GetSingle();
    }

    // Where things are at 540×960 (canvas 1080×1920 at half size; the store's card is fitted into 1840 of it).
    private static readonly Vector2 StoreButton = new(60, 747), ColoursTab = new(425, 344), SecondCard = new(270, 470),
        BuyButton = new(270, 838), PreviewLeft = new(156, 203), PreviewRight = new(383, 203);

    [Fact]
    public void A_colour_bought_in_the_store_is_worn_by_the_players_buildings_in_the_next_match()
    {
        var script = new StringBuilder();
        void Click(int frame, Vector2 p) => script.Append(CultureInfo.InvariantCulture,
            $"{frame + Launch} {(int)p.X} {(int)p.Y} down\n{frame + Launch + 4} {(int)p.X} {(int)p.Y} up\n");
        void Key(int frame, string key) => script.Append(CultureInfo.InvariantCulture, $"{frame + Launch} key {key} down\n{frame + Launch + 4} key {key} up\n");
        Click(40, StoreButton);
        Click(90, ColoursTab);
        Click(150, SecondCard);
        Click(190, BuyButton);
        Key(230, "Escape");
        Key(290, "Enter");
        File.WriteAllText(Path.Combine(_folder.Path, "store.txt"), script.ToString());

        Run("store", $"--frames {640 + Launch} --script {Path.Combine(_folder.Path, "store.txt")}" + _folder.At(80 + Launch, "buildings") +
            _folder.At(180 + Launch, "tryon") + _folder.At(220 + Launch, "bought") + _folder.At(270 + Launch, "menu") + _folder.At(640 + Launch, "match"));

        // The store over the menu: its white card, the first tab in blue and the other two grey.
        var buildings = Shot("buildings");
        Assert.True(Share(buildings, 60, 800, 480, 870, White) > 0.7 && Share(buildings, 0, 0, 20, Height, Dimmed) > 0.7, "no store card over the dimmed menu");
        Assert.True(Share(buildings, 40, 325, 190, 365, Accent) > 0.5, "the buildings tab is not the open one");
        Assert.True(Share(buildings, 350, 325, 500, 365, TabOff) > 0.5, "the colours tab is not a closed one");
        Assert.True(OwnerShare(buildings, PreviewLeft, 55, Blue) > 0.5, "the preview is not in the worn blue");

        // Orange chosen on the colours page: the preview wears it before it is paid for, and BUY is offered.
        var tryOn = Shot("tryon");
        Assert.True(Share(tryOn, 350, 325, 500, 365, Accent) > 0.5, "the colours tab is not the open one");
        Assert.True(OwnerShare(tryOn, PreviewLeft, 55, Orange) > 0.5 && OwnerShare(tryOn, PreviewRight, 55, Orange) > 0.5, "the preview does not try orange on");
        Assert.True(Share(tryOn, 200, 820, 340, 856, Play) > 0.3, "no BUY button");
        // Bought: the button is gone, orange is owned and 200 of the 500 coins paid.
        Assert.True(Share(Shot("bought"), 200, 820, 340, 856, Play) < 0.05, "BUY is still offered after the purchase");
        Assert.Equal("IsAvailable#True|", StoredString("Skin_orange"));
        Assert.Equal(300f, StoredFloat("Currency_Soft"));

        // The menu's level, built again, and the match: the player's buildings in orange, no blue left.
        var menuLevel = GameWindow.LayoutOf("levels/objects/Level01", overview: true);
        Assert.True(OwnerShare(Shot("menu"), menuLevel.Player, (int)menuLevel.Radius, Orange) > 0.12, "the menu's level does not wear orange");
        var level = GameWindow.LayoutOf("levels/objects/Level01");
        var match = Shot("match");
        var orange = OwnerShare(match, level.Player, 20, Orange);
        var blue = OwnerShare(match, level.Player, 20, Blue);
        Assert.True(orange > 0.12 && blue < 0.02, $"the player's building is not orange ({orange:P0} orange, {blue:P0} blue)");
        Assert.True(Share(match, 0, 150, Width, 860, Blue) < 0.002, "blue is still on the field");
    }

    [Fact]
    public void In_a_landscape_window_the_preview_stands_left_of_the_cards()
    {
        var script = Path.Combine(_folder.Path, "open.txt");
        // The store button sits left of PLAY in landscape.
        File.WriteAllText(script, $"{40 + Launch} 347 577 down\n{44 + Launch} 347 577 up\n");
        Run("landscape", $"--frames {90 + Launch} --script {script}" + _folder.At(90 + Launch, "landscape"), size: "1280x720");

        var shot = Shot("landscape");
        Assert.True(OwnerShare(shot, new Vector2(182, 253), 75, Blue) > 0.5, "no preview at the left");
        Assert.True(Share(shot, 610, 230, 1220, 660, Well) > 0.3, "no grid of cards at the right");
        Assert.True(Share(shot, 610, 230, 1220, 660, Blue) + Share(shot, 610, 230, 1220, 660, Accent) > 0.02, "no card in the grid");
    }
}
