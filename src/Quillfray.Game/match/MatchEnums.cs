namespace Quillfray.Game.Match;

/// <summary>How a tile is shown: resting, in the player's path, or just used by the opponent.</summary>
public enum LETTER_STATUS
{
    DEFAULT = 0,
    SELECTED = 1,
    OPPONENT = 2,
}

/// <summary>The link marker of a tile: the direction from it towards the tile before it in the path.</summary>
public enum POINT_DIRECTION
{
    NONE = 0,
    UP = 1,
    DOWN = 2,
    RIGHT = 3,
    LEFT = 4,
    RIGHTUP = 5,
    RIGHTDOWN = 6,
    LEFTUP = 7,
    LEFTDOWN = 8,
}

/// <summary>Which half of a found-words row a word goes to.</summary>
public enum WORD_TYPE
{
    PLAYER = 0,
    OPPONENT = 1,
}

/// <summary>The kinds of board modifier; the member name in the modifier text is the kind's name.</summary>
public enum ModifierType
{
    X2 = 0,
}
