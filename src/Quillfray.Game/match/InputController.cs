using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Turns the finger's movement over the tiles into a letter path of distinct, pairwise adjacent tiles. Sliding back
/// onto the tile before the last takes the last one off; lifting the finger hands the path to the score keeper.
/// </summary>
public sealed class InputController : Behaviour
{
    /// <summary>The effect played for each letter added or taken off, its pitch rising with the path.</summary>
    public const string LetterSound = "LetterFX";

    private readonly List<LetterTile> _stackLetters = [];
    private LetterTile? _ltPrevious;

    /// <summary>The match's score keeper.</summary>
    public ScoreController? scoreController { get; set; }

    /// <summary>The path, first tile first.</summary>
    public IReadOnlyList<LetterTile> Path => _stackLetters;

    /// <summary>The tile just below the top of the path, or null.</summary>
    public LetterTile? PreviousTile => _ltPrevious;

    /// <summary>Counts every change of the path, so a view can tell when to redraw.</summary>
    public int PathVersion { get; private set; }

    /// <summary>Starts an empty path with no new, current or previous tile.</summary>
    public void Initialize()
    {
        _stackLetters.Clear();
        _ltPrevious = null;
        PathVersion++;
    }

    /// <summary>Drops the path being built without judging it.</summary>
    public void CancelPath()
    {
        if (_stackLetters.Count > 0)
        {
            scoreController?.CancelWord(_stackLetters);
        }

        Initialize();
    }

    protected override void Start() => EventManager.StartListening(EVENT_TYPE.LETTER_PRESSED, HandleLetterPressed);

    protected override void OnDestroy() => EventManager.StopListening(EVENT_TYPE.LETTER_PRESSED, HandleLetterPressed);

    protected override void Update()
    {
        if (_stackLetters.Count > 0 && Input.PointerReleased)
        {
            scoreController?.CheckWord(_stackLetters);
            Initialize();
        }
    }

    private void HandleLetterPressed(EventParam param)
    {
        if (param.ObjValue is not LetterTile tile)
        {
            return;
        }

        if (_stackLetters.Count > 0)
        {
            if (tile == _ltPrevious)
            {
                WalkBack();
                return;
            }

            var top = _stackLetters[^1];
            if (!BoardGeometry.AreAdjacent(tile.xCoord, tile.yCoord, top.xCoord, top.yCoord))
            {
                return;
            }
        }

        Append(tile);
    }

    private void Append(LetterTile tile)
    {
        if (_stackLetters.Contains(tile))
        {
            return;
        }

        if (_stackLetters.Count > 0)
        {
            var top = _stackLetters[^1];
            _ltPrevious = top;
            if (tile.FX is not null)
            {
                tile.FX.currentUnionPoint = BoardGeometry.DirectionTowards(tile.xCoord, tile.yCoord, top.xCoord, top.yCoord);
            }
        }

        _stackLetters.Add(tile);
        PathVersion++;
        MatchFeedback.Current.Play(LetterSound, _stackLetters.Count);
        scoreController?.AddLetter(tile);
    }

    private void WalkBack()
    {
        var last = _stackLetters[^1];
        _stackLetters.RemoveAt(_stackLetters.Count - 1);
        PathVersion++;
        scoreController?.RemoveLetter(last);
        if (_stackLetters.Count > 1)
        {
            _ltPrevious = _stackLetters[^2];
            MatchFeedback.Current.Play(LetterSound, _stackLetters.Count);
        }
        else
        {
            _ltPrevious = null;
        }
    }
}
