namespace Quillfray.Game.Match;

/// <summary>How a tile is shown: resting, in the player's path, or just used by the opponent.</summary>
public enum LetterStatus
{
    Default = 0,
    Selected = 1,
    Opponent = 2,
}

/// <summary>The link marker of a tile: the direction from it towards the tile before it in the path.</summary>
public enum PointDirection
{
    None = 0,
    Up = 1,
    Down = 2,
    Right = 3,
    Left = 4,
    RightUp = 5,
    RightDown = 6,
    LeftUp = 7,
    LeftDown = 8,
}

/// <summary>Which half of a found-words row a word goes to.</summary>
public enum WordOwner
{
    Player = 0,
    Opponent = 1,
}

/// <summary>The kinds of board modifier; the member name in the modifier text is the kind's name.</summary>
public enum ModifierType
{
    X2 = 0,
}
