namespace Outposts.Game;

/// <summary>
/// What a building asks of the component that paints it (on the building's object): show the owner's skin,
/// in the faded look when the building is frozen.
/// </summary>
public interface IBuildingSkinSetter
{
    void SelectSkin(PlayerType currentPlayer, bool isInactive);
}

/// <summary>A marker below a building that shows its owner; switched off for good when the building is frozen.</summary>
public interface IOwnerIndicator
{
    void SetInactive();
}
