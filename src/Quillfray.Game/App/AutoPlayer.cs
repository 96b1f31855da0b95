using System.Numerics;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.App;

/// <summary>
/// A scripted player that moves the engine's pointer like a finger: it presses on a word's first tile, drags through
/// the centres of its tiles at a human pace and lifts, then pauses. It plays words from the board's list (longer ones
/// first, skipping those already found), one path that is no word, one word again, spends a freeze whenever one is
/// ready and shuffles once; with a <see cref="Keyboard"/>, every third word is typed instead of traced. It only plays
/// while the match is running and the player is not frozen, and it looks the tiles up on the board as it stands, so it
/// follows a shuffle.
/// </summary>
public sealed class AutoPlayer : IPointerSource
{
    /// <summary>Frames the finger takes from one tile's centre to the next.</summary>
    public const int FramesPerTile = 9;

    private const int PressFrames = 3;
    private const int HoldFrames = 3;
    private const int WordsBeforeNonWord = 2;
    private const int WordsBeforeShuffle = 3;
    private const int WordsBeforeRepeat = 5;
    private const int TypedWordEvery = 3;
    private const int FramesPerKey = 6;

    private readonly MatchObjects _match;
    private readonly Random _random;
    private readonly TilePathFinder _finder = new();
    private readonly LetterTile[] _path = new LetterTile[64];
    private readonly List<string> _candidates = [];
    private int _pathLength;
    private string? _typing;
    private int _stepFrame;
    private int _pauseFrames;
    private int _nextCandidate;
    private Button? _tapTarget;
    private string? _firstWord;
    private bool _nonWordDone;
    private bool _repeatDone;
    private bool _shuffled;
    private bool _held;
    private Vector2 _position;
    private object? _candidatesOf;

    /// <summary>Creates a player for the match of <paramref name="match"/>; <paramref name="seed"/> decides its choices.</summary>
    public AutoPlayer(MatchObjects match, int seed)
    {
        ArgumentNullException.ThrowIfNull(match);
        _match = match;
        _random = new Random(seed);
    }

    /// <summary>Where typed words go (the engine's input); null traces every word.</summary>
    public Input? Keyboard { get; init; }

    /// <summary>Words the player has traced (valid or not) in this match.</summary>
    public int WordsTraced { get; private set; }

    /// <summary>Freezes the player has spent.</summary>
    public int FreezesSpent { get; private set; }

    /// <summary>Shuffles the player has asked for.</summary>
    public int ShufflesDone { get; private set; }

    /// <inheritdoc/>
    public void Read(out Vector2 position, out bool held, out bool present)
    {
        Advance();
        position = _position;
        held = _held;
        present = true;
    }

    private void Advance()
    {
        if (_typing is not null)
        {
            TypeNext();
            return;
        }

        if (_pathLength > 0)
        {
            Trace();
            return;
        }

        if (_tapTarget is not null)
        {
            Tap();
            return;
        }

        _held = false;
        if (_pauseFrames > 0)
        {
            _pauseFrames--;
            return;
        }

        if (!CanPlay())
        {
            return;
        }

        ChooseNextMove();
    }

    private bool CanPlay()
    {
        var board = _match.Board;
        if (_match.Flow.IsPlaying && board.IsBoardEnabled && !_match.Freeze.IsPlayerFrozen && !board.AnyTileMoving)
        {
            return true;
        }

        if (!_match.Flow.IsPlaying)
        {
            ResetForNewMatch();
        }

        return false;
    }

    private void ChooseNextMove()
    {
        if (_match.Freeze.IsFreezeReady && _match.Freeze.ButtonFreeze is { } freeze)
        {
            FreezesSpent++;
            StartTap(freeze);
            return;
        }

        if (!_shuffled && WordsTraced >= WordsBeforeShuffle && _match.Shuffle.CanShuffle && _match.Shuffle.BtnShuffle is { } shuffle)
        {
            _shuffled = true;
            ShufflesDone++;
            StartTap(shuffle);
            return;
        }

        _finder.Read(_match.Board.Tiles, _match.Board.XSize);
        if (!_nonWordDone && WordsTraced >= WordsBeforeNonWord)
        {
            _nonWordDone = true;
            StartTrace(_finder.FindNonWord(WordsController.Instance, _path));
            return;
        }

        if (!_repeatDone && WordsTraced >= WordsBeforeRepeat && _firstWord is not null)
        {
            _repeatDone = true;
            StartTrace(_finder.Find(_firstWord, _path));
            return;
        }

        PlayNextWord();
    }

    private void PlayNextWord()
    {
        PrepareCandidates();
        var score = _match.Score;
        while (_nextCandidate < _candidates.Count)
        {
            var word = _candidates[_nextCandidate++];
            if (Contains(score.PlayerWords, word) || Contains(score.OpponentWords, word))
            {
                continue;
            }

            var length = _finder.Find(word, _path);
            if (length > 0)
            {
                _firstWord ??= word;
                if (Keyboard is not null && WordsTraced % TypedWordEvery == TypedWordEvery - 1)
                {
                    StartTyping(word);
                    return;
                }

                StartTrace(length);
                return;
            }
        }

        _pauseFrames = 60; // nothing left to play on this board
    }

    /// <summary>The board's words, longer ones (up to six letters) first, in a seeded order within each length.</summary>
    private void PrepareCandidates()
    {
        var words = _match.Board.Words;
        if (ReferenceEquals(_candidatesOf, words))
        {
            return;
        }

        _candidatesOf = words;
        _candidates.Clear();
        _nextCandidate = 0;
        foreach (var word in words)
        {
            if (word.Length is >= 3 and <= 8)
            {
                _candidates.Add(word);
            }
        }

        for (var i = _candidates.Count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (_candidates[i], _candidates[j]) = (_candidates[j], _candidates[i]);
        }

        var ordered = _candidates.OrderByDescending(static word => Math.Min(word.Length, 6)).ToList();
        _candidates.Clear();
        _candidates.AddRange(ordered);
    }

    private void StartTrace(int length)
    {
        if (length == 0)
        {
            _pauseFrames = 10;
            return;
        }

        _pathLength = length;
        _stepFrame = 0;
        WordsTraced++;
    }

    /// <summary>Press on the first tile, glide to each next centre in <see cref="FramesPerTile"/> frames, hold, lift.</summary>
    private void Trace()
    {
        var frame = _stepFrame++;
        var glideFrames = (_pathLength - 1) * FramesPerTile;
        if (frame < PressFrames)
        {
            _position = _path[0].CanvasCenter;
            _held = true;
            return;
        }

        frame -= PressFrames;
        if (frame < glideFrames)
        {
            var segment = frame / FramesPerTile;
            var t = (float)((frame % FramesPerTile) + 1) / FramesPerTile;
            _position = Vector2.Lerp(_path[segment].CanvasCenter, _path[segment + 1].CanvasCenter, t);
            _held = true;
            return;
        }

        if (frame - glideFrames < HoldFrames)
        {
            _position = _path[_pathLength - 1].CanvasCenter;
            _held = true;
            return;
        }

        _held = false;
        Array.Clear(_path, 0, _pathLength);
        _pathLength = 0;
        _pauseFrames = _random.Next(40, 80);
    }

    private void StartTyping(string word)
    {
        Array.Clear(_path);
        _typing = word;
        _stepFrame = 0;
        WordsTraced++;
    }

    /// <summary>One key every <see cref="FramesPerKey"/> frames, a pause on the whole word, then Enter.</summary>
    private void TypeNext()
    {
        var frame = _stepFrame++;
        if (frame % FramesPerKey != 0)
        {
            return;
        }

        var key = frame / FramesPerKey;
        if (key < _typing!.Length)
        {
            Keyboard!.TypeText(_typing.AsSpan(key, 1));
        }
        else if (key == _typing.Length + HoldFrames)
        {
            Keyboard!.TypeText("\r");
            _typing = null;
            _pauseFrames = _random.Next(40, 80);
        }
    }

    private void StartTap(Button button)
    {
        _tapTarget = button;
        _stepFrame = 0;
    }

    private void Tap()
    {
        var frame = _stepFrame++;
        _position = _tapTarget!.RectTransform.WorldCenter;
        _held = frame < 2;
        if (frame >= 2)
        {
            _tapTarget = null;
            _pauseFrames = _random.Next(20, 35);
        }
    }

    private void ResetForNewMatch()
    {
        if (WordsTraced == 0 && _candidatesOf is null)
        {
            return;
        }

        WordsTraced = 0;
        _typing = null;
        _candidatesOf = null;
        _firstWord = null;
        _nonWordDone = false;
        _repeatDone = false;
        _shuffled = false;
    }

    private static bool Contains(IReadOnlyList<string> words, string word)
    {
        for (var i = 0; i < words.Count; i++)
        {
            if (string.Equals(words[i], word, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
