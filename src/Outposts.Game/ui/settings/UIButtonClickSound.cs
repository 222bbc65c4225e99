using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Gives its button a click: the named sound, once per click, through the scene's audio. On the start button it
/// also marks the player's very first press ("FirstsS").
/// </summary>
public sealed class UIButtonClickSound : Component
{
    public const string FIRST_START_KEY = "FirstsS";
    public const string FIRST_START_LINE = "激活埋点：玩家第一次点击了开始按钮";

    [Configured, ContentId(ContentIdAttribute.Sound)] private string _soundID = SoundIds.UiClick;
    [Configured] private Button? _button;

    public string SoundId => _soundID;

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        if (_button != null) _button.Clicked += Play;
        else Log.Error(nameof(UIButtonClickSound), $"'{Name}' has no button to give a click sound");
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.Clicked -= Play;
    }

    private void Play() => Scene.Audio.PlaySound(_soundID);

    /// <summary>Records the first press of the start button, once for good.</summary>
    public void PlayerFirstOne()
    {
        if (Scene.Prefs.GetInt(FIRST_START_KEY, 0) != 0) return;
        Log.Info(nameof(UIButtonClickSound), FIRST_START_LINE);
        Scene.Prefs.SetInt(FIRST_START_KEY, 1);
    }

    /// <summary>Adds a click sound to <paramref name="button"/> (before it is placed in a scene); its own stays if it has one.</summary>
    public static UIButtonClickSound AddTo(Button button, string? soundId = null)
    {
        var existing = button.GetComponent<UIButtonClickSound>();
        if (existing != null) return existing;
        var sound = button.GameObject.AddComponent<UIButtonClickSound>();
        sound._button = button;
        if (!string.IsNullOrEmpty(soundId)) sound._soundID = soundId;
        return sound;
    }

    /// <summary>
    /// Gives every button under <paramref name="root"/> its click sound, taking over a sound the button was built
    /// with (so it plays once, not twice). Buttons made later, from templates at run time, call <see cref="AddTo"/>.
    /// </summary>
    public static void EquipAll(GameObject root)
    {
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            AddTo(button, button.ClickSound);
            button.ClickSound = "";
        }
    }
}
