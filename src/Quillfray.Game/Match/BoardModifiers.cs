using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Decides which special tiles a board gets and writes that as the board modifier text: the device that fetched the
/// board makes it once, uses it and sends it to the opponent with the board, so both mark the same tiles.
/// </summary>
public sealed class BoardModifiers : Behaviour
{
    /// <summary>Ids are drawn from a 16-tile board, the size matches ask for.</summary>
    public const int TileIdCount = 16;

    /// <summary>The one generator.</summary>
    public static BoardModifiers? Instance { get; private set; }

    /// <summary>Generate the double-points letter set (on in the game).</summary>
    public bool PowerX2Activated { get; set; } = true;

    /// <summary>The double-points modifier whose <see cref="PowerX2.NumberOfLetters"/> says how many tiles to draw.</summary>
    public PowerX2? ModifierPowerX2 { get; set; }

    /// <summary>The board modifier text: {"X2":"11,2,7,0,15,4"}, or {} with the modifier off.</summary>
    public string GetBoardModifiers() =>
        BoardModifierText.Write(PowerX2Activated ? GenerateRandNumbers(ModifierPowerX2?.NumberOfLetters ?? 6) : null);

    /// <summary>
    /// <paramref name="Quantity"/> different tile ids from 0 to 15 joined with ",", in the order drawn. One id is
    /// drawn first and set aside, so at most 15 can be returned; every set and order is equally likely.
    /// </summary>
    public static string GenerateRandNumbers(int Quantity)
    {
        var text = string.Join(",", GenerateIds(Quantity));
        GameLog.Debug("POWER UPS, total: " + Quantity.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", Letter indexes " + text);
        return text;
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static List<int> GenerateIds(int quantity)
    {
        var random = new Random();
        var setAside = random.Next(0, TileIdCount);
        var count = Math.Clamp(quantity, 0, TileIdCount - 1);
        var ids = new List<int>(count);
        while (ids.Count < count)
        {
            var id = random.Next(0, TileIdCount);
            if (id != setAside && !ids.Contains(id))
            {
                ids.Add(id);
            }
        }

        return ids;
    }
}
