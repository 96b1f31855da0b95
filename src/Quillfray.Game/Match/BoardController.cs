using System.Numerics;
using Microsoft.Extensions.Logging;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// The board: turns the board letters text of <see cref="GameEvent.LoadBoard"/> into a square grid of tiles laid
/// out inside its own rectangle, keeps them by tile id, flashes the tiles the opponent used, opens and closes touch,
/// rearranges the grid for the shuffle, and shows the near-end multiplier.
/// </summary>
/// <remarks>
/// A <see cref="GameEvent.LoadBoard"/> whose board or word-list text is malformed is refused with a log line and
/// changes nothing. A board of another size than the last one gets new tiles.
/// </remarks>
public sealed class BoardController : Behaviour
{
    /// <summary>The tile's share of the pitch (the rest is the gap between tiles).</summary>
    public const float TileShare = 0.9f;

    private readonly Dictionary<int, LetterTile> _letterTiles = [];
    private readonly List<int> _opponentTileIds = [];
    private readonly EventParam _boardCreatedParam = new();
    private GameObject? _tilesLayer;

    /// <summary>The one board.</summary>
    public static BoardController? Instance { get; private set; }

    /// <summary>Local position of the top-left tile relative to the board's centre.</summary>
    public float StartX { get; private set; }

    /// <summary>Local position of the top-left tile relative to the board's centre (y up).</summary>
    public float StartY { get; private set; }

    /// <summary>Column pitch.</summary>
    public float XOffset { get; private set; }

    /// <summary>Row pitch.</summary>
    public float YOffset { get; private set; }

    /// <summary>Columns of the grid.</summary>
    public int XSize { get; private set; }

    /// <summary>Rows of the grid.</summary>
    public int YSize { get; private set; }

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

    /// <summary>The opponent's words of this match, whose tiles flash; set before the first frame.</summary>
    public OpponentFeed OpponentFeed { get; set; } = new();

    /// <summary>The tile table: tile id → tile.</summary>
    public IReadOnlyDictionary<int, LetterTile> Tiles => _letterTiles;

    /// <summary>The words of the current board, in list order.</summary>
    public IReadOnlyList<string> Words => WordsController.Instance.Words;

    /// <summary>True while a tile is still on its way after a shuffle.</summary>
    public bool AnyTileMoving
    {
        get
        {
            foreach (var tile in _letterTiles.Values)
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
    public Vector2 GetTileCenter(int tileId) => _letterTiles[tileId].CanvasCenter;

    /// <summary>The tile ids of a path that spells <paramref name="word"/> on the board as it stands now, or null.</summary>
    public List<int>? FindPath(string word) => WordPathFinder.Find(_letterTiles, word);

    /// <summary>The tile standing at column <paramref name="column"/>, row <paramref name="row"/> now, or null.</summary>
    public LetterTile? TileAt(int column, int row)
    {
        foreach (var tile in _letterTiles.Values)
        {
            if (tile.XCoord == column && tile.YCoord == row)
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
        foreach (var tile in _letterTiles.Values)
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

    /// <summary>Ends the near-end animation; the static badge stays until the match ends.</summary>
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
        foreach (var (id, tile) in _letterTiles)
        {
            var (column, row) = BoardGeometry.ShuffledPlace(id, XSize);
            tile.MoveTile(StartX + (XOffset * column), StartY - (YOffset * row));
            tile.SetCoords(column, row);
            tile.SetOrderInHierarchy((row * XSize) + column);
        }
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
        _tilesLayer = Widgets.Filling(GameObject, "Tiles");
    }

    protected override void Start()
    {
        EventManager.StartListening(GameEvent.LoadBoard, OnGetBoardComplete);
        EventManager.StartListening(GameEvent.GameEnd, HideMultiplier);
        OpponentFeed.WordScored += SelectOpponentLetters;
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.LoadBoard, OnGetBoardComplete);
        EventManager.StopListening(GameEvent.GameEnd, HideMultiplier);
        OpponentFeed.WordScored -= SelectOpponentLetters;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The result's clock shows no multiplier: no word scores any more.</summary>
    private void HideMultiplier(EventParam param)
    {
        MultiplierEffect?.ActivateMultiplier(false);
        Multiplier?.SetActive(false);
    }

    private void OnGetBoardComplete(EventParam param)
    {
        // The near-end state belongs to the last match: it ends with every new board, even one that is refused.
        IsNearToEnd = false;
        Multiplier?.SetActive(false);
        if (!BoardDescription.TryParse(param.StringValue, out var board, out var boardError))
        {
            Logger.LogWarning("A board arrived that cannot be read ({Reason}); the board is unchanged.", boardError);
            return;
        }

        if (!WordListText.TryParse(param.ExtraInfo, out var words, out var wordsError))
        {
            Logger.LogWarning("A board arrived whose word list cannot be read ({Reason}); the board is unchanged.", wordsError);
            return;
        }

        var size = board!.Size;
        var area = RectTransform.Size;
        var pitch = Math.Min(area.X, area.Y) / size;
        XOffset = pitch;
        YOffset = pitch;
        StartX = -pitch * (size - 1) / 2f;
        StartY = pitch * (size - 1) / 2f;
        MultiplierEffect?.SetText(MultiplierText());

        _jNodeLetters = board;
        BoardId = param.IntValue;
        BoardModifiersInfo = param.BoardModifiersInfo ?? "{}";
        WordsController.Instance.Initialize(words, param.Language);
        BuildGrid(board, pitch * TileShare);
    }

    private void BuildGrid(BoardDescription board, float tileSize)
    {
        var size = board.Size;
        var makeTiles = _letterTiles.Count != size * size;
        if (makeTiles)
        {
            foreach (var old in _letterTiles.Values)
            {
                Destroy(old.GameObject);
            }

            _letterTiles.Clear();
        }

        XSize = size;
        YSize = size;
        for (var row = 0; row < size; row++)
        {
            for (var column = 0; column < size; column++)
            {
                var id = (row * size) + column;
                if (makeTiles)
                {
                    _letterTiles[id] = LetterTile.Build(_tilesLayer!, id, tileSize, sparkles: !ReducedMotion);
                }

                var tile = _letterTiles[id];
                tile.Initialize(id, StartX + (XOffset * column), StartY - (YOffset * row));
                tile.SetCoords(column, row);
                tile.SetOrderInHierarchy(id);
                tile.SetLetter(board[id]);
            }
        }

        _boardCreatedParam.ObjValue = _letterTiles;
        EventManager.TriggerEvent(GameEvent.BoardCreated, _boardCreatedParam);
    }

    private void SelectOpponentLetters(OpponentWord scored)
    {
        TileIdList.Parse(scored.TileIds, _letterTiles.Count, _opponentTileIds);
        foreach (var id in _opponentTileIds)
        {
            _letterTiles[id].SetColorToOpponent();
        }
    }

    private static string MultiplierText() => NumberTexts.Times(GameConfig.MultiplierValue);
}
