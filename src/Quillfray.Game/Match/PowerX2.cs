using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// The double-points modifier. The board modifier text names the power letters; the first is the power tile.
/// <see cref="TimeToBeEnabled"/> seconds after the board is built the power tile shows a bar; each word the player
/// scores through it fills a step; at <see cref="WordsToActivate"/> words the points of every power letter double
/// for <see cref="SecondsActive"/> seconds, once per board.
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

    private readonly List<LetterTile> _powerX2UILetters = [];
    private List<int> _indexTexts = [];
    private IReadOnlyDictionary<int, LetterTile>? _letterTiles;
    private bool _isActive;
    private int _numberOfUses;
    private int _powerTileId = -1;

    /// <summary>Words through the power tile that fill the bar.</summary>
    public int WordsToActivate { get; } = 5;

    /// <summary>How many power letters a board gets.</summary>
    public int NumberOfLetters { get; } = 6;

    /// <summary>Seconds the points stay doubled.</summary>
    public int SecondsActive { get; } = 10;

    /// <summary>Seconds from the building of the board until the bar is shown.</summary>
    public int TimeToBeEnabled { get; } = 35;

    /// <summary>The points colour of doubled letters.</summary>
    public Color PowerColor { get; set; } = MatchPalette.PowerGold;

    /// <summary>The one double-points modifier.</summary>
    public static PowerX2? Instance => _instance;

    /// <summary>True once the bar has appeared and counts words.</summary>
    public bool IsActive => _isActive;

    /// <summary>Words counted through the power tile on this board.</summary>
    public int NumberOfUses => _numberOfUses;

    /// <summary>Id of the power tile, or −1 when the board has none.</summary>
    public int PowerTileId => _powerTileId;

    /// <summary>The power letters, in the order of the modifier text.</summary>
    public IReadOnlyList<LetterTile> PowerLetters => _powerX2UILetters;

    /// <summary>True while the points of the power letters are doubled.</summary>
    public bool IsDoubled => IsInvoking(EndName);

    /// <summary>True while words through the power tile count towards the doubling.</summary>
    public bool IsCountingWords => _isActive && _numberOfUses < WordsToActivate;

    protected override void Awake() => SingleInstance.ClaimOnScreen(ref _instance, this);

    protected override void Start()
    {
        EventManager.StartListening(GameEvent.BoardCreated, OnGetBoardComplete);
        EventManager.StartListening(GameEvent.LetterUsedToScore, CheckSelectedLetter);
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.BoardCreated, OnGetBoardComplete);
        EventManager.StopListening(GameEvent.LetterUsedToScore, CheckSelectedLetter);
        SingleInstance.Release(ref _instance, this);
    }

    private void OnGetBoardComplete(EventParam param)
    {
        CancelInvoke();
        _isActive = false;
        _numberOfUses = 0;
        _letterTiles = param.ObjValue as IReadOnlyDictionary<int, LetterTile>;
        _powerX2UILetters.Clear();
        _powerTileId = -1;
        if (_letterTiles is null)
        {
            return;
        }

        foreach (var tile in _letterTiles.Values)
        {
            tile.PowerUpX2UI?.ResetDisplay();
            tile.FX?.SetDefaultPointsColor();
        }

        var modifiers = BoardController.Instance?.BoardModifiersInfo;
        _indexTexts = BoardModifierText.ReadX2(modifiers, _letterTiles.Count);
        foreach (var id in _indexTexts)
        {
            _powerX2UILetters.Add(_letterTiles[id]);
        }

        if (_indexTexts.Count > 0)
        {
            _powerTileId = _indexTexts[0];
            Invoke(EnableName, TimeToBeEnabled);
        }
    }

    private void EnablePowerUp()
    {
        PowerTile()?.PowerUpX2UI?.ShowBar(true);
        _isActive = true;
    }

    private void CheckSelectedLetter(EventParam param)
    {
        if (!_isActive || param.IntValue != _powerTileId)
        {
            return;
        }

        _numberOfUses++;
        PowerTile()?.PowerUpX2UI?.FillProgressBar(_numberOfUses / (float)WordsToActivate);
        if (_numberOfUses == WordsToActivate)
        {
            ActivatePowerUp();
        }
    }

    private void ActivatePowerUp()
    {
        if (PowerTile()?.PowerUpX2UI is { } display)
        {
            display.EffectDuration = SecondsActive;
            display.ActivatePowerUp();
        }

        Invoke(DoubleName, DoubleDelay);
    }

    private void DoublePoints()
    {
        for (var i = 0; i < _powerX2UILetters.Count; i++)
        {
            var letter = _powerX2UILetters[i];
            if (i > 0)
            {
                letter.PowerUpX2UI?.ActivatePassiveFX();
            }

            letter.SetLetterPoints(letter.MyLetterPoints * 2);
            letter.FX?.SetPointsColor(PowerColor);
        }

        Invoke(EndName, SecondsActive);
    }

    private void EndPowerUp()
    {
        PowerTile()?.PowerUpX2UI?.ShowBar(false);
        foreach (var letter in _powerX2UILetters)
        {
            letter.SetLetterPoints(letter.MyLetterPoints / 2);
            letter.FX?.SetDefaultPointsColor();
        }
    }

    private LetterTile? PowerTile() =>
        _letterTiles is not null && _letterTiles.TryGetValue(_powerTileId, out var tile) ? tile : null;
}
