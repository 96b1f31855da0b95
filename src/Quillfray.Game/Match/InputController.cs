using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Turns the finger's movement over the tiles into a letter path of distinct, pairwise adjacent tiles. Sliding back
/// onto the tile before the last takes the last one off; lifting the finger hands the path to the score keeper. A path
/// can also be laid down whole (typed on the keyboard) and handed over with <see cref="SubmitPath"/>; lifting the
/// finger hands over only a path the pointer has touched.
/// </summary>
public sealed class InputController : Behaviour
{
    /// <summary>The effect played for each letter added or taken off, its pitch rising with the path.</summary>
    public const string LetterSound = "LetterFX";

    private readonly List<LetterTile> _stackLetters = [];
    private LetterTile? _ltPrevious;
    private bool _pointerTouched;

    /// <summary>The match's score keeper.</summary>
    public ScoreController? ScoreController { get; set; }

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
        _pointerTouched = false;
        PathVersion++;
    }

    /// <summary>
    /// Makes <paramref name="tiles"/> (distinct, each adjacent to the one before) the path: the tiles it shares with the
    /// path at the start stay, the rest are taken off and added, with one letter sound for the change.
    /// </summary>
    public void ReplacePath(IReadOnlyList<LetterTile> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        var kept = 0;
        while (kept < tiles.Count && kept < _stackLetters.Count && tiles[kept] == _stackLetters[kept])
        {
            kept++;
        }

        while (_stackLetters.Count > kept)
        {
            var last = _stackLetters[^1];
            _stackLetters.RemoveAt(_stackLetters.Count - 1);
            ScoreController?.RemoveLetter(last);
        }

        _ltPrevious = _stackLetters.Count > 1 ? _stackLetters[^2] : null;
        for (var i = kept; i < tiles.Count; i++)
        {
            Append(tiles[i], sound: false);
        }

        PathVersion++;
        if (_stackLetters.Count > 0)
        {
            MatchFeedback.Current.Play(LetterSound, _stackLetters.Count);
        }
    }

    /// <summary>Hands the path to the score keeper, exactly as lifting the finger does, and starts an empty one.</summary>
    public void SubmitPath()
    {
        if (_stackLetters.Count > 0)
        {
            ScoreController?.CheckWord(_stackLetters);
        }

        Initialize();
    }

    /// <summary>Drops the path being built without judging it.</summary>
    public void CancelPath()
    {
        if (_stackLetters.Count > 0)
        {
            ScoreController?.CancelWord(_stackLetters);
        }

        Initialize();
    }

    protected override void Start() => EventManager.StartListening(GameEvent.LetterPressed, HandleLetterPressed);

    protected override void OnDestroy() => EventManager.StopListening(GameEvent.LetterPressed, HandleLetterPressed);

    protected override void Update()
    {
        if (_stackLetters.Count > 0 && _pointerTouched && Input.PointerReleased)
        {
            SubmitPath();
        }
    }

    private void HandleLetterPressed(EventParam param)
    {
        if (param.ObjValue is not LetterTile tile)
        {
            return;
        }

        _pointerTouched = true;

        if (_stackLetters.Count > 0)
        {
            if (tile == _ltPrevious)
            {
                WalkBack();
                return;
            }

            var top = _stackLetters[^1];
            if (!BoardGeometry.AreAdjacent(tile.XCoord, tile.YCoord, top.XCoord, top.YCoord))
            {
                return;
            }
        }

        Append(tile, sound: true);
    }

    private void Append(LetterTile tile, bool sound)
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
                tile.FX.CurrentUnionPoint = BoardGeometry.DirectionTowards(tile.XCoord, tile.YCoord, top.XCoord, top.YCoord);
            }
        }

        _stackLetters.Add(tile);
        PathVersion++;
        if (sound)
        {
            MatchFeedback.Current.Play(LetterSound, _stackLetters.Count);
        }

        ScoreController?.AddLetter(tile);
    }

    private void WalkBack()
    {
        var last = _stackLetters[^1];
        _stackLetters.RemoveAt(_stackLetters.Count - 1);
        PathVersion++;
        ScoreController?.RemoveLetter(last);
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
