namespace Quillfray.Words;

/// <summary>
/// The language of a board's letters and word list. The numeric values and the names are fixed: the names travel
/// to and from the server ("EN_US"), the numbers are stored by the game.
/// </summary>
public enum BoardLanguage
{
    ES = 0,
    EN_UK = 1,
    EN_US = 2,
    FR = 3,
    DE = 4,
    IT = 5,
    SV = 6,
    PT_PT = 7,
    PT_BR = 8,
    NL = 9,
    CA = 10,
    EU = 11,
}
