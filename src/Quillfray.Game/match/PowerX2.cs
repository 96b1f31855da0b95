using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// The double-points modifier. The board modifier text names the power letters; the first is the power tile.
/// <see cref="intTimeToBeEnabled"/> seconds after the board is built the power tile shows a bar; each word the player
/// scores through it fills a step; at <see cref="intWordsToActivate"/> words the points of every power letter double
/// for <see cref="intSecondsActive"/> seconds, once per board.
/// </summary>
/// <remarks>
/// It takes the letters of a board when the board has been built (from the modifier text the board accepted), so it
/// never acts on a board that was refused and does not depend on the order in which listeners were added; a new
/// board cancels what is still pending for the previous one.
/// </remarks>
public sealed class PowerX2 : Behaviour
{
    /// <summary>Seconds between filling the bar and doubling the points.</summary>
    public const float DoubleDelay = 0.35f;

    private const string EnableName = nameof(EnablePowerUp);
    private const string DoubleName = nameof(DoublePoints);
    private const string EndName = nameof(EndPowerUp);

    private static PowerX2? _instance;

    private readonly List<LetterTile> _arrPowerX2UILetters = [];
    private List<int> _arrStrIndexes = [];
    private IReadOnlyDictionary<int, LetterTile>? _dicLetterTiles;
    private bool _isActive;
    private int _numberOfUses;
    private int _powerTileId = -1;

    /// <summary>Words through the power tile that fill the bar.</summary>
    public int intWordsToActivate { get; } = 5;

    /// <summary>How many power letters a board gets.</summary>
    public int intNumberOfLetters { get; } = 6;

    /// <summary>How many power letters a board gets.</summary>
    public int NumberOfLetters => intNumberOfLetters;

    /// <summary>Seconds the points stay doubled.</summary>
    public int intSecondsActive { get; } = 10;

    /// <summary>Seconds from the building of the board until the bar is shown.</summary>
    public int intTimeToBeEnabled { get; } = 35;

    /// <summary>The points colour of doubled letters.</summary>
    public Color PowerColor { get; set; } = MatchPalette.PowerGold;

    /// <summary>The one double-points modifier.</summary>
    public static PowerX2? instance => _instance;

    /// <summary>True once the bar has appeared and counts words.</summary>
    public bool IsActive => _isActive;

    /// <summary>Words counted through the power tile on this board.</summary>
    public int NumberOfUses => _numberOfUses;

    /// <summary>Id of the power tile, or −1 when the board has none.</summary>
    public int PowerTileID => _powerTileId;

    /// <summary>The power letters, in the order of the modifier text.</summary>
    public IReadOnlyList<LetterTile> PowerLetters => _arrPowerX2UILetters;

    /// <summary>True while the points of the power letters are doubled.</summary>
    public bool IsDoubled => IsInvoking(EndName);

    /// <summary>True while words through the power tile count towards the doubling.</summary>
    public bool IsCountingWords => _isActive && _numberOfUses < intWordsToActivate;

    protected override void Awake() => SingleInstance.ClaimOnScreen(ref _instance, this);

    protected override void Start()
    {
        EventManager.StartListening(EVENT_TYPE.BOARD_CREATED, OnGetBoardComplete);
        EventManager.StartListening(EVENT_TYPE.LETTER_USED_TO_SCORE, CheckSelectedLetter);
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(EVENT_TYPE.BOARD_CREATED, OnGetBoardComplete);
        EventManager.StopListening(EVENT_TYPE.LETTER_USED_TO_SCORE, CheckSelectedLetter);
        SingleInstance.Release(ref _instance, this);
    }

    private void OnGetBoardComplete(EventParam param)
    {
        CancelInvoke();
        _isActive = false;
        _numberOfUses = 0;
        _dicLetterTiles = param.ObjValue as IReadOnlyDictionary<int, LetterTile>;
        _arrPowerX2UILetters.Clear();
        _powerTileId = -1;
        if (_dicLetterTiles is null)
        {
            return;
        }

        foreach (var tile in _dicLetterTiles.Values)
        {
            tile.PowerUpX2UI?.ResetDisplay();
            tile.FX?.SetDefaultPointsColor();
        }

        var modifiers = BoardController.instance?.BoardModifiersInfo;
        _arrStrIndexes = BoardModifierText.ReadX2(modifiers, _dicLetterTiles.Count);
        foreach (var id in _arrStrIndexes)
        {
            _arrPowerX2UILetters.Add(_dicLetterTiles[id]);
        }

        if (_arrStrIndexes.Count > 0)
        {
            _powerTileId = _arrStrIndexes[0];
            Invoke(EnableName, intTimeToBeEnabled);
        }
    }

    private void EnablePowerUp()
    {
        PowerTile()?.PowerUpX2UI?.ShowBar(true);
        _isActive = true;
    }

    private void CheckSelectedLetter(EventParam param)
    {
        if (!_isActive || param.intValue != _powerTileId)
        {
            return;
        }

        _numberOfUses++;
        PowerTile()?.PowerUpX2UI?.FillProgressBar(_numberOfUses / (float)intWordsToActivate);
        if (_numberOfUses == intWordsToActivate)
        {
            ActivatePowerUp();
        }
    }

    private void ActivatePowerUp()
    {
        if (PowerTile()?.PowerUpX2UI is { } display)
        {
            display.EffectDuration = intSecondsActive;
            display.ActivatePowerUp();
        }

        Invoke(DoubleName, DoubleDelay);
    }

    private void DoublePoints()
    {
        for (var i = 0; i < _arrPowerX2UILetters.Count; i++)
        {
            var letter = _arrPowerX2UILetters[i];
            if (i > 0)
            {
                letter.PowerUpX2UI?.ActivatePasiveFX();
            }

            letter.SetLetterPoints(letter.MyLetterPoints * 2);
            letter.FX?.SetPointsColor(PowerColor);
        }

        Invoke(EndName, intSecondsActive);
    }

    private void EndPowerUp()
    {
        PowerTile()?.PowerUpX2UI?.ShowBar(false);
        foreach (var letter in _arrPowerX2UILetters)
        {
            letter.SetLetterPoints(letter.MyLetterPoints / 2);
            letter.FX?.SetDefaultPointsColor();
        }
    }

    private LetterTile? PowerTile() =>
        _dicLetterTiles is not null && _dicLetterTiles.TryGetValue(_powerTileId, out var tile) ? tile : null;
}
