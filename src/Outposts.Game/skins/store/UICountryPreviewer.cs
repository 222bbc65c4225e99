using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The territory under one building of the store's preview: shaded from a pale to the full owner colour as the
/// building fills up, as a building's disc is in a match.
/// </summary>
public sealed class UICountryPreviewer : Component
{
    public const float INTENSITY_SECONDS = 0.2f;

    [Configured] private Image? _image;
    private Color _currentColor = Color.White;
    private Color _baseColorMin = Color.White;
    private Color _baseColorMax = Color.White;
    private float _currentIntense;
    private TweenHandle _tween;

    public void Configure(Image image) => _image = image;

    public float Intensity => _currentIntense;
    public Color Weakest => _baseColorMin;
    public Color Strongest => _baseColorMax;

    protected override void Awake() => _image ??= GetComponent<Image>();

    /// <summary>Takes the palette's territory colours and restarts from the weakest, then shades to the current intensity.</summary>
    public void SetPalette(ColorPalette palette)
    {
        _baseColorMax = palette.SpawnerLevel0.Color;
        // The same pale end a building's disc starts from.
        _baseColorMin = Color.Lerp(Color.White, _baseColorMax, BuildingSkinSetter.MIN_ALPHA);
        _currentColor = _baseColorMin;
        if (_image != null)
        {
            _tween.Kill();
            _image.Color = _currentColor;
        }
        SetIntensity(_currentIntense);
    }

    /// <summary>Shades toward the blend of weakest and strongest at <paramref name="intensity"/> (0 to 1) over a fifth of a second.</summary>
    public void SetIntensity(float intensity)
    {
        _currentIntense = Math.Clamp(intensity, 0f, 1f);
        _currentColor = Color.Lerp(_baseColorMin, _baseColorMax, _currentIntense);
        if (_image == null) return;
        _tween.Kill();
        if (SceneOrNull == null) _image.Color = _currentColor;
        else _tween = _image.TweenColor(_currentColor, INTENSITY_SECONDS);
    }

    protected override void OnDestroy() => _tween.Kill();
}
