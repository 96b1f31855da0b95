using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>
/// The look of a tile: its skin (cream at rest, amber with white letters in the path), the coral flash of a tile the
/// opponent just used (fading back over <see cref="FadeSeconds"/>, marked by a ringed dot in the corner while it lasts,
/// so it is not told by colour alone), the gold "×2" mark of doubled points, and the link marker state that joins it
/// to the tile before it in the path.
/// </summary>
public sealed class LetterTileFX : Behaviour
{
    /// <summary>Seconds the opponent flash takes to fade back.</summary>
    public const float FadeSeconds = 0.55f;

    private Color _skinColor = MatchPalette.TileCream;
    private Color _fadeFrom;
    private float _fadeElapsed;
    private bool _fading;
    private bool _unionShown;
    private Color _doubledColor = MatchPalette.PowerGold;

    /// <summary>The tile's background.</summary>
    public Image? TileBackground { get; set; }

    /// <summary>The face text.</summary>
    public Text? TxtLetter { get; set; }

    /// <summary>The points text.</summary>
    public Text? TxtPoints { get; set; }

    /// <summary>The "×2" mark shown while the tile's points are doubled.</summary>
    public GameObject? X2Badge { get; set; }

    /// <summary>The mark of the opponent flash, shown while it fades.</summary>
    public GameObject? OpponentMark { get; set; }

    /// <summary>The background at rest (the skin's own colour).</summary>
    public Color ColorDefault { get; set; } = MatchPalette.TileCream;

    /// <summary>The background in the player's path.</summary>
    public Color ColorSelected { get; set; } = MatchPalette.SelectedAmber;

    /// <summary>The flash of an opponent's tile.</summary>
    public Color ColorOpponent { get; set; } = MatchPalette.OpponentCoral;

    /// <summary>The points text's own colour.</summary>
    public Color TxtLetterDefault { get; set; } = MatchPalette.TilePoints;

    /// <summary>The link marker: the direction from this tile towards the tile before it in the path.</summary>
    public PointDirection CurrentUnionPoint { get; set; }

    /// <summary>True while the link marker is shown.</summary>
    public bool IsUnionShown => _unionShown;

    /// <summary>The skin the tile wears now.</summary>
    public LetterStatus Skin { get; private set; }

    /// <summary>True while the opponent flash is fading back.</summary>
    public bool IsFading => _fading;

    /// <summary>True while the points show the doubled colour and the "×2" mark.</summary>
    public bool IsDoubled { get; private set; }

    /// <summary>Puts on the skin of <paramref name="status"/> (the opponent status leaves the skin as it is).</summary>
    public void ChangeSkin(LetterStatus status)
    {
        PaintTile(LetterStatus.Default);
        if (status == LetterStatus.Opponent)
        {
            return;
        }

        Skin = status;
        _skinColor = status == LetterStatus.Selected ? ColorSelected : ColorDefault;
        ApplyLetterColor();
        ApplyPointsColor();
        SetBackground(_skinColor);
    }

    /// <summary>Colours the background: its skin colour, or the opponent flash that then fades back.</summary>
    public void PaintTile(LetterStatus status)
    {
        _fading = false;
        OpponentMark?.SetActive(status == LetterStatus.Opponent);
        switch (status)
        {
            case LetterStatus.Default:
                SetBackground(_skinColor);
                break;
            case LetterStatus.Opponent:
                SetBackground(ColorOpponent);
                _fadeFrom = ColorOpponent;
                _fadeElapsed = 0f;
                _fading = true;
                break;
        }
    }

    /// <summary>Shows or hides the link marker named by <see cref="CurrentUnionPoint"/>; hiding also forgets the direction.</summary>
    public void EnableUnion(bool on)
    {
        if (CurrentUnionPoint == PointDirection.None)
        {
            return;
        }

        _unionShown = on;
        if (!on)
        {
            CurrentUnionPoint = PointDirection.None;
        }
    }

    /// <summary>Hides every link marker.</summary>
    public void DisableAllUnionPoints()
    {
        _unionShown = false;
        CurrentUnionPoint = PointDirection.None;
    }

    /// <summary>
    /// Shows the tile as doubled: its letter and points in <paramref name="color"/> ringed in ink (on the amber of the
    /// path, ink ringed in <paramref name="color"/>, which reads better than gold on amber), a ring round the tile and
    /// the "×2" mark.
    /// </summary>
    public void SetPointsColor(Color color)
    {
        IsDoubled = true;
        _doubledColor = color;
        ApplyLetterColor();
        ApplyPointsColor();
        if (TileBackground is not null)
        {
            TileBackground.OutlineColor = color;
            TileBackground.OutlineWidth = 5f;
        }

        X2Badge?.SetActive(true);
    }

    /// <summary>Restores the points' own colour and hides the "×2" mark.</summary>
    public void SetDefaultPointsColor()
    {
        IsDoubled = false;
        ApplyPointsColor();
        ApplyLetterColor();
        if (TileBackground is not null)
        {
            TileBackground.OutlineColor = null;
        }

        X2Badge?.SetActive(false);
    }

    protected override void Update()
    {
        if (!_fading)
        {
            return;
        }

        _fadeElapsed = Math.Min(FadeSeconds, _fadeElapsed + Time.DeltaTime);
        SetBackground(Color.Lerp(_fadeFrom, _skinColor, _fadeElapsed / FadeSeconds));
        if (_fadeElapsed >= FadeSeconds)
        {
            _fading = false;
            OpponentMark?.SetActive(false);
        }
    }

    private void ApplyLetterColor() => ApplyTextColor(TxtLetter, Skin == LetterStatus.Selected ? MatchPalette.SelectedInk : MatchPalette.TileInk, 3f);

    private void ApplyPointsColor() => ApplyTextColor(TxtPoints, Skin == LetterStatus.Selected ? MatchPalette.SelectedInk : TxtLetterDefault, 2f);

    /// <summary>Plain <paramref name="plain"/> text, or the doubled look: gold ringed in ink, or ink ringed in gold on a selected tile.</summary>
    private void ApplyTextColor(Text? text, Color plain, float ring)
    {
        if (text is null)
        {
            return;
        }

        if (!IsDoubled)
        {
            text.Color = plain;
            text.OutlineColor = null;
            Widgets.EdgeWhite(text);
            return;
        }

        var selected = Skin == LetterStatus.Selected;
        text.Color = selected ? MatchPalette.TileInk : _doubledColor;
        text.OutlineColor = selected ? _doubledColor : MatchPalette.TileInk;
        text.OutlineWidth = ring;
    }

    private void SetBackground(Color color)
    {
        if (TileBackground is not null)
        {
            TileBackground.Color = color;
        }
    }

    /// <summary>Builds the tile's look inside <paramref name="tile"/>, a square of <paramref name="size"/>.</summary>
    internal static LetterTileFX Build(GameObject tile, float size)
    {
        var fx = tile.AddComponent<LetterTileFX>();
        var background = Widgets.Filling(tile, "Background");
        fx.TileBackground = Widgets.Shape(background, MatchPalette.TileCream, ImageShape.RoundedRect, size * 0.2f);
        fx.TileBackground.ShadowColor = MatchPalette.TileShadow;
        fx.TileBackground.ShadowOffset = new Vector2(0f, -size * 0.05f);

        var letter = Widgets.Placed(tile, "Letter", new Vector2(size, size * 0.7f), new Vector2(0f, size * 0.02f));
        fx.TxtLetter = Widgets.Label(letter, size * 0.52f, FontWeight.ExtraBold, MatchPalette.TileInk);

        var points = Widgets.Placed(tile, "Points", new Vector2(size * 0.36f, size * 0.26f), new Vector2(size * 0.3f, -size * 0.33f));
        fx.TxtPoints = Widgets.Label(points, size * 0.2f, FontWeight.Bold, MatchPalette.TilePoints);
        fx.TxtPoints.HorizontalAlignment = HorizontalAlignment.Right;

        var badge = Widgets.Placed(tile, "X2Badge", new Vector2(size * 0.42f, size * 0.26f), new Vector2(-size * 0.27f, size * 0.33f));
        var badgeShape = Widgets.Shape(badge, MatchPalette.PowerGold, ImageShape.RoundedRect, size * 0.13f);
        badgeShape.OutlineColor = MatchPalette.TileInk;
        badgeShape.OutlineWidth = 2f;
        var badgeText = Widgets.Filling(badge, "Label");
        Widgets.Label(badgeText, size * 0.18f, FontWeight.ExtraBold, MatchPalette.TileInk, "×2");
        badge.SetActive(false);
        fx.X2Badge = badge;

        var mark = Widgets.Placed(tile, "OpponentMark", new Vector2(size * 0.24f, size * 0.24f), new Vector2(size * 0.31f, size * 0.31f));
        var ring = Widgets.Shape(mark, MatchPalette.OpponentCoral, ImageShape.Circle);
        ring.OutlineColor = Color.White;
        ring.OutlineWidth = 3f;
        Widgets.Shape(Widgets.Placed(mark, "Dot", new Vector2(size * 0.09f, size * 0.09f), Vector2.Zero), MatchPalette.TileInk, ImageShape.Circle);
        mark.SetActive(false);
        fx.OpponentMark = mark;
        return fx;
    }
}
