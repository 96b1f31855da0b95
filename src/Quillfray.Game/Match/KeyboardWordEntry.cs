using System.Text;
using Quillfray.Engine.Core;
using Quillfray.Engine.Interaction;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Keyboard play: typed letters build the word, and the best path on the board that spells them (see
/// <see cref="TypedPathFinder"/>) becomes the letter path, shown as if traced. Backspace takes the last letter off,
/// Enter hands the path over exactly as lifting the finger does, Escape clears it. Letters the board cannot spell
/// shake the current word and clear the entry. A closed or frozen board takes no keys; a path the pointer has changed
/// since is the pointer's, and the typed letters are forgotten.
/// </summary>
public sealed class KeyboardWordEntry : Behaviour
{
    /// <summary>The longest entry taken: no path is longer than the board has tiles, and no face is longer than 4.</summary>
    public const int MaxLetters = 64;

    private const string ClearRefusedName = nameof(ClearRefused);

    private readonly StringBuilder _typed = new(MaxLetters);
    private readonly EventParam _shownWord = new();
    private readonly TypedPathFinder _finder = new();
    private int _pathVersion = -1;

    /// <summary>The board whose tiles are searched.</summary>
    public BoardController? Board { get; set; }

    /// <summary>The letter path the entry lays down.</summary>
    public InputController? Path { get; set; }

    /// <summary>The found-words panel, whose rumble shakes the current word.</summary>
    public ScoreWordsPanel? WordsPanel { get; set; }

    /// <summary>The letters typed so far, upper case.</summary>
    public string Typed => _typed.ToString();

    /// <summary>How many letters are typed (read every frame without making a string).</summary>
    public int TypedLength => _typed.Length;

    /// <summary>Takes one stroke typed this frame.</summary>
    private void Press(KeyStroke stroke)
    {
        if (Board is null || Path is null)
        {
            return;
        }

        if (!CanPlay())
        {
            if (_typed.Length > 0)
            {
                Clear();
            }

            return;
        }

        CancelInvoke(ClearRefusedName);

        switch (stroke.Kind)
        {
            case KeyStrokeKind.Character when char.IsLetter(stroke.Character) && _typed.Length < MaxLetters:
                if (Path.Path.Count > 0 && _typed.Length == 0)
                {
                    return; // a traced path is being built: the keys wait for it
                }

                _typed.Append(BoardLetter(stroke.Character));
                ShowPath();
                break;
            case KeyStrokeKind.Backspace when _typed.Length > 0:
                _typed.Length--;
                ShowPath();
                break;
            case KeyStrokeKind.Enter when _typed.Length > 0:
                _typed.Clear();
                Path.SubmitPath();
                break;
            case KeyStrokeKind.Escape when _typed.Length > 0:
                Clear();
                break;
        }

        _pathVersion = Path.PathVersion;
    }

    protected override void Update()
    {
        if (_typed.Length > 0 && Path is not null && Path.PathVersion != _pathVersion)
        {
            _typed.Clear(); // the pointer has taken the path over, or the path was handed over or dropped
        }

        var strokes = Input.KeyStrokes;
        for (var i = 0; i < strokes.Count; i++)
        {
            Press(strokes[i]);
        }
    }

    /// <summary>Open and not frozen: the tiles take touches (a freeze locks every tile).</summary>
    private bool CanPlay()
    {
        if (!Board!.IsBoardEnabled || !Board.Tiles.TryGetValue(0, out var tile))
        {
            return false;
        }

        return tile.IsTouchable;
    }

    /// <summary>
    /// The typed character in upper case; one no face holds loses its accent ("é" plays an "E" tile), while a letter
    /// the board has as a face of its own ("Ñ", "Ä") stays as it is.
    /// </summary>
    private char BoardLetter(char typed)
    {
        var upper = char.ToUpperInvariant(typed);
        for (var id = 0; id < Board!.Tiles.Count; id++)
        {
            if (Board.Tiles.TryGetValue(id, out var tile) && tile.MyLetter.Contains(upper, StringComparison.Ordinal))
            {
                return upper;
            }
        }

        Span<char> decomposed = stackalloc char[8]; // decomposed in place: a keystroke makes no string
        return new ReadOnlySpan<char>(in upper).TryNormalize(decomposed, out var length, NormalizationForm.FormD)
            && length > 0 && char.IsLetter(decomposed[0]) ? decomposed[0] : upper;
    }

    private void ShowPath()
    {
        if (_typed.Length == 0)
        {
            Clear();
            return;
        }

        Span<char> typed = stackalloc char[_typed.Length];
        _typed.CopyTo(0, typed, _typed.Length);
        var power = PowerX2.Instance is { IsCountingWords: true } powerUp ? powerUp.PowerTileId : -1;
        if (_finder.Find(Board!.Tiles, typed, power))
        {
            Path!.ReplacePath(_finder.Best);
            return;
        }

        // The refused letters stay in view while they shake, then go.
        var refused = _typed.ToString();
        Clear();
        ShowWord(refused);
        MatchFeedback.Current.Play(ScoreController.BadWordSound);
        WordsPanel?.ActivateRumbleAnimation();
        Invoke(ClearRefusedName, ScoreWordsPanel.RumbleSeconds);
    }

    private void ClearRefused() => ShowWord(string.Empty);

    /// <summary>Shows <paramref name="word"/> as the current word, as the score keeper does for a path.</summary>
    private void ShowWord(string word)
    {
        _shownWord.StringValue = word;
        _shownWord.BoolValue = false;
        _shownWord.FloatValue = 0f;
        EventManager.TriggerEvent(GameEvent.ScoreLetterSet, _shownWord);
    }

    private void Clear()
    {
        _typed.Clear();
        Path!.CancelPath();
    }
}
