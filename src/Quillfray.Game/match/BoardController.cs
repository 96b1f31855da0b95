using System.Numerics;
using Microsoft.Extensions.Logging;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// The board: turns the board letters text of <see cref="EVENT_TYPE.LOAD_BOARD"/> into a square grid of tiles laid
/// out inside its own rectangle, keeps them by tile id, flashes the tiles the opponent used, opens and closes touch,
/// rearranges the grid for the shuffle, and shows the near-end multiplier.
/// </summary>
/// <remarks>
/// A <see cref="EVENT_TYPE.LOAD_BOARD"/> whose board or word-list text is malformed is refused with a log line and
/// changes nothing. A board of another size than the last one gets new tiles.
/// </remarks>
public sealed class BoardController : Behaviour
{
    /// <summary>The tile's share of the pitch (the rest is the gap between tiles).</summary>
    public const float TileShare = 0.9f;

    private readonly Dictionary<int, LetterTile> _dicLetterTiles = [];
    private readonly List<int> _opponentTileIds = [];
    private readonly EventParam _boardCreatedParam = new();
    private GameObject? _tilesLayer;

    /// <summary>The one board.</summary>
    public static BoardController? instance { get; private set; }

    /// <summary>Local position of the top-left tile relative to the board's centre.</summary>
    public float startX { get; private set; }

    /// <summary>Local position of the top-left tile relative to the board's centre (y up).</summary>
    public float startY { get; private set; }

    /// <summary>Column pitch.</summary>
    public float xOffset { get; private set; }

    /// <summary>Row pitch.</summary>
    public float yOffset { get; private set; }

    /// <summary>Columns of the grid.</summary>
    public int xSize { get; private set; }

    /// <summary>Rows of the grid.</summary>
    public int ySize { get; private set; }

    /// <summary>The parsed board letters text of the current board.</summary>
    public BoardDescription? _jNodeLetters { get; private set; }

    /// <summary>The board modifier text of the current board.</summary>
    public string BoardModifiersInfo { get; private set; } = "{}";

    /// <summary>The board id of the current board.</summary>
    public int BoardId { get; private set; }

    /// <summary>True once the near-end phase has started.</summary>
    public bool IsNearToEnd { get; private set; }

    /// <summary>True while the tiles can be touched (the countdown has ended).</summary>
    public bool IsBoardEnabled { get; private set; }

    /// <summary>The static multiplier badge.</summary>
    public GameObject? Multiplier { get; set; }

    /// <summary>The static badge's text.</summary>
    public Text? TxtMultiplier { get; set; }

    /// <summary>The animated multiplier badge.</summary>
    public BoardMultiplier? MultiplierEffect { get; set; }

    /// <summary>The player asked for less motion: tiles are built without sparkles.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The tile table: tile id → tile.</summary>
    public IReadOnlyDictionary<int, LetterTile> Tiles => _dicLetterTiles;

    /// <summary>The words of the current board, in list order.</summary>
    public IReadOnlyList<string> Words => WordsController.instance.Words;

    /// <summary>True while a tile is still on its way after a shuffle.</summary>
    public bool AnyTileMoving
    {
        get
        {
            foreach (var tile in _dicLetterTiles.Values)
            {
                if (tile.IsMoving)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The centre of tile <paramref name="tileId"/> in canvas coordinates (y up), where it is drawn now.</summary>
    public Vector2 GetTileCenter(int tileId) => _dicLetterTiles[tileId].CanvasCenter;

    /// <summary>The tile ids of a path that spells <paramref name="word"/> on the board as it stands now, or null.</summary>
    public List<int>? FindPath(string word) => WordPathFinder.Find(_dicLetterTiles, word);

    /// <summary>The tile standing at column <paramref name="column"/>, row <paramref name="row"/> now, or null.</summary>
    public LetterTile? TileAt(int column, int row)
    {
        foreach (var tile in _dicLetterTiles.Values)
        {
            if (tile.xCoord == column && tile.yCoord == row)
            {
                return tile;
            }
        }

        return null;
    }

    /// <summary>Opens or closes the touch of every tile.</summary>
    public void EnableBoard(bool on)
    {
        IsBoardEnabled = on;
        foreach (var tile in _dicLetterTiles.Values)
        {
            tile.EnableRaycast(on);
        }
    }

    /// <summary>Starts the near-end display.</summary>
    public void WarningScreen()
    {
        IsNearToEnd = true;
        MultiplierEffect?.ActivateMultiplier(true);
        SetMultiplier();
    }

    /// <summary>Ends the near-end animation; the static badge stays until the next board.</summary>
    public void StopWarningScreen() => MultiplierEffect?.ActivateMultiplier(false);

    /// <summary>Shows the static badge with "x" and the multiplier.</summary>
    public void SetMultiplier()
    {
        if (TxtMultiplier is not null)
        {
            TxtMultiplier.Value = MultiplierText();
        }

        Multiplier?.SetActive(true);
    }

    /// <summary>
    /// Rearranges the grid: every tile moves to the place mirrored across the top-right to bottom-left diagonal of its
    /// first place; its coordinates change at once, so the letter path follows the new layout while tiles still move.
    /// </summary>
    public void DoShuffle()
    {
        foreach (var (id, tile) in _dicLetterTiles)
        {
            var (column, row) = BoardGeometry.ShuffledPlace(id, xSize);
            tile.MoveTile(startX + (xOffset * column), startY - (yOffset * row));
            tile.SetCoords(column, row);
            tile.SetOrderInHierachy((row * xSize) + column);
        }
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        _tilesLayer = Widgets.Filling(GameObject, "Tiles");
    }

    protected override void Start()
    {
        EventManager.StartListening(EVENT_TYPE.LOAD_BOARD, OnGetBoardComplete);
        EventManager.StartListening(EVENT_TYPE.SCORE_OPPONENT_WORD, SelectOpponentLetters);
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(EVENT_TYPE.LOAD_BOARD, OnGetBoardComplete);
        EventManager.StopListening(EVENT_TYPE.SCORE_OPPONENT_WORD, SelectOpponentLetters);
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnGetBoardComplete(EventParam param)
    {
        // The near-end state belongs to the last match: it ends with every new board, even one that is refused.
        IsNearToEnd = false;
        Multiplier?.SetActive(false);
        if (!BoardDescription.TryParse(param.strValue, out var board, out var boardError))
        {
            Logger.LogWarning("A board arrived that cannot be read ({Reason}); the board is unchanged.", boardError);
            return;
        }

        if (!WordListText.TryParse(param.strExtraInfo, out var words, out var wordsError))
        {
            Logger.LogWarning("A board arrived whose word list cannot be read ({Reason}); the board is unchanged.", wordsError);
            return;
        }

        var size = board!.Size;
        var area = RectTransform.Size;
        var pitch = Math.Min(area.X, area.Y) / size;
        xOffset = pitch;
        yOffset = pitch;
        startX = -pitch * (size - 1) / 2f;
        startY = pitch * (size - 1) / 2f;
        MultiplierEffect?.SetText(MultiplierText());

        _jNodeLetters = board;
        BoardId = param.intValue;
        BoardModifiersInfo = param.strBoardModifiersInfo ?? "{}";
        WordsController.instance.Initialize(words);
        BuildGrid(board, pitch * TileShare);
    }

    private void BuildGrid(BoardDescription board, float tileSize)
    {
        var size = board.Size;
        var makeTiles = _dicLetterTiles.Count != size * size;
        if (makeTiles)
        {
            foreach (var old in _dicLetterTiles.Values)
            {
                Destroy(old.GameObject);
            }

            _dicLetterTiles.Clear();
        }

        xSize = size;
        ySize = size;
        for (var row = 0; row < size; row++)
        {
            for (var column = 0; column < size; column++)
            {
                var id = (row * size) + column;
                if (makeTiles)
                {
                    _dicLetterTiles[id] = LetterTile.Build(_tilesLayer!, id, tileSize, sparkles: !ReducedMotion);
                }

                var tile = _dicLetterTiles[id];
                tile.Initialize(id, startX + (xOffset * column), startY - (yOffset * row));
                tile.SetCoords(column, row);
                tile.SetOrderInHierachy(id);
                tile.SetLetter(board[id]);
            }
        }

        _boardCreatedParam.ObjValue = _dicLetterTiles;
        EventManager.TriggerEvent(EVENT_TYPE.BOARD_CREATED, _boardCreatedParam);
    }

    private void SelectOpponentLetters(EventParam param)
    {
        TileIdList.Parse(param.strExtraInfo, _dicLetterTiles.Count, _opponentTileIds);
        foreach (var id in _opponentTileIds)
        {
            _dicLetterTiles[id].SetColorToOpponent();
        }
    }

    private static string MultiplierText() => NumberTexts.Times(GameConfig.MultiplierValue);
}
