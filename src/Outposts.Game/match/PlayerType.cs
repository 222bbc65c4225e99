namespace Outposts.Game;

/// <summary>Owner of a building or fighter: nobody, the human player, or one of seven computer opponents.</summary>
public enum PlayerType
{
    Neutral = 0,
    First = 1,
    Second = 2,
    Third = 3,
    Fourth = 4,
    Fifth = 5,
    Sixth = 6,
    Seventh = 7,
    Eighth = 8,
}
