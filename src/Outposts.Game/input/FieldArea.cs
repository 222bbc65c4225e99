using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// What a scene's screens keep clear of the play field, per orientation, in reference pixels of the UI canvas
/// (measured from its edges; the banner strip below it is the camera's own business): around the stage during a
/// match, and the menu's controls around the free region the level's overview goes into. The screens set it when
/// they wake; <see cref="CameraController_v2"/> reads it every frame. A scene's own (<see cref="Of"/>).
/// </summary>
public sealed class FieldArea
{
    /// <summary>Around the stage during a match; null: the camera's own insets (the installer's).</summary>
    public (ViewInsets portrait, ViewInsets landscape)? Match;

    /// <summary>The menu's controls and their margin around the overview; null: the overview frames like the stage.</summary>
    public (ViewInsets portrait, ViewInsets landscape)? Overview;

    public static FieldArea Of(Scene scene) => scene.Local<FieldArea>();
}

/// <summary>Tells the scene's <see cref="FieldArea"/> what the screens it belongs to keep clear, when it wakes.</summary>
public sealed class UIFieldArea : Component
{
    [Configured] private ViewInsets _matchPortrait, _matchLandscape, _overviewPortrait, _overviewLandscape;
    [Configured] private bool _hasMatch, _hasOverview;

    /// <summary>Around the stage during a match.</summary>
    public UIFieldArea Match(ViewInsets portrait, ViewInsets landscape)
    {
        (_matchPortrait, _matchLandscape, _hasMatch) = (portrait, landscape, true);
        return this;
    }

    /// <summary>Around the overview outside a match.</summary>
    public UIFieldArea Overview(ViewInsets portrait, ViewInsets landscape)
    {
        (_overviewPortrait, _overviewLandscape, _hasOverview) = (portrait, landscape, true);
        return this;
    }

    /// <summary>The overview's insets this component gives the scene, if any.</summary>
    public (ViewInsets portrait, ViewInsets landscape)? OverviewInsets => _hasOverview ? (_overviewPortrait, _overviewLandscape) : null;

    protected override void Awake()
    {
        var area = FieldArea.Of(Scene);
        if (_hasMatch) area.Match = (_matchPortrait, _matchLandscape);
        if (_hasOverview) area.Overview = (_overviewPortrait, _overviewLandscape);
    }
}
