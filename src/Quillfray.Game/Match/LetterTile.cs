using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// One letter tile: its id (fixed for the match), its current column and row (they change with a shuffle), its face
/// and points, and its touch area. While the pointer is held over it, it raises
/// <see cref="GameEvent.LetterPressed"/> once and grows to 1.15; leaving it makes it ready to report again.
/// </summary>
/// <remarks>
/// Touch is on only while the board is open and the player is not frozen: opening the board at the end of the
/// countdown does not lift a freeze that arrived during it.
/// </remarks>
public sealed class LetterTile : Behaviour
{
    /// <summary>Seconds the tile takes, at most, to reach a new place; its move routine ends after twice this.</summary>
    public const float MoveSeconds = 2f;

    private EventParam _evParam = new();
    private bool _alreadyPressed;
    private bool _touchEnabled = true;
    private bool _frozen;
    private bool _moving;
    private float _moveProgress;

    /// <summary>The tile's id: row × N + column of its first place.</summary>
    public int TileId { get; private set; }

    /// <summary>Current column.</summary>
    public int XCoord { get; private set; }

    /// <summary>Current row (0 at the top).</summary>
    public int YCoord { get; private set; }

    /// <summary>The face text ("A", or "QU").</summary>
    public string MyLetter { get; private set; } = string.Empty;

    /// <summary>The tile's present points (doubled while the double-points power-up is on).</summary>
    public int MyLetterPoints { get; private set; }

    /// <summary>The scale under the finger.</summary>
    public float _flScaleWhenPressed { get; set; } = 1.15f;

    /// <summary>The touch area.</summary>
    public PointerArea? Collider { get; private set; }

    /// <summary>The frozen mark (ice over the tile), shown exactly while the player is frozen.</summary>
    public GameObject? ImgFreeze { get; set; }

    /// <summary>The tile's look.</summary>
    public LetterTileFX? FX { get; private set; }

    /// <summary>The double-points display.</summary>
    public PowerX2UI? PowerUpX2UI { get; private set; }

    /// <summary>True while the tile has reported a touch and the pointer has not left it.</summary>
    public bool IsPressed => _alreadyPressed;

    /// <summary>True while the tile can be touched.</summary>
    public bool IsTouchable => _touchEnabled && !_frozen;

    /// <summary>True while the tile is on its way to a new place.</summary>
    public bool IsMoving => _moving;

    /// <summary>The place the tile is heading for (or stands at), relative to the board's centre.</summary>
    public Vector2 TargetPosition { get; private set; }

    /// <summary>The centre of the tile in canvas coordinates (y up, origin at the lower left), where it is drawn now.</summary>
    public Vector2 CanvasCenter => RectTransform.WorldCenter;

    /// <summary>Prepares the tile for a new board at local position (x, y) relative to the board's centre.</summary>
    public void Initialize(int id, float x, float y)
    {
        _alreadyPressed = false;
        TileId = id;
        StopMove();
        SetLocal(new Vector2(x, y));
        TargetPosition = new Vector2(x, y);
        SetScale(1f);
        _evParam = new EventParam { ObjValue = this };
        EnableRaycast(true);
        FX?.ChangeSkin(LetterStatus.Default);
    }

    /// <summary>Sets the column and row the tile stands on for the letter path.</summary>
    public void SetCoords(int x, int y)
    {
        XCoord = x;
        YCoord = y;
    }

    /// <summary>Takes the face and points of the board text (an absent one keeps what the tile had) and offers them to the word keeper.</summary>
    public void SetLetter(TileFace face)
    {
        if (face.Letter is not null)
        {
            MyLetter = face.Letter;
        }

        if (face.Points is { } points)
        {
            MyLetterPoints = points;
        }

        if (FX is not null)
        {
            if (FX.TxtLetter is not null)
            {
                FX.TxtLetter.Value = MyLetter;
                FX.TxtLetter.FontSize = RectTransform.Size.X * (MyLetter.Length <= 1 ? 0.52f : MyLetter.Length == 2 ? 0.4f : 0.3f);
            }

            ShowPoints();
            FX.DisableAllUnionPoints();
        }

        if (MyLetter.Length > 0)
        {
            WordsController.Instance.AddLetterValue(MyLetter, MyLetterPoints);
        }
    }

    /// <summary>Makes the tile the <paramref name="index"/>-th child of the board (later children are drawn on top).</summary>
    public void SetOrderInHierarchy(int index) => GameObject.SetSiblingIndex(index);

    /// <summary>Sets the tile's present points and shows them.</summary>
    public void SetLetterPoints(int points)
    {
        MyLetterPoints = points;
        ShowPoints();
    }

    /// <summary>Marks the tile as part of the path and shows its link to the tile before it.</summary>
    public void AddSelection()
    {
        FX?.ChangeSkin(LetterStatus.Selected);
        FX?.EnableUnion(true);
    }

    /// <summary>Takes the tile off the path; when it was part of an accepted word it reports itself as used.</summary>
    public void RemoveSelection(bool matchFound, bool checkMatch)
    {
        _alreadyPressed = false;
        FX?.ChangeSkin(LetterStatus.Default);
        SetScale(1f);
        FX?.EnableUnion(false);
        if (matchFound)
        {
            _evParam.IntValue = TileId;
            EventManager.TriggerEvent(GameEvent.LetterUsedToScore, _evParam);
        }
    }

    /// <summary>Shows the resting colour.</summary>
    public void SetColorToDefault() => FX?.PaintTile(LetterStatus.Default);

    /// <summary>Shows the path colour.</summary>
    public void SetColorToSelected() => FX?.ChangeSkin(LetterStatus.Selected);

    /// <summary>Flashes the tile in the opponent's colour, fading back.</summary>
    public void SetColorToOpponent() => FX?.PaintTile(LetterStatus.Opponent);

    /// <summary>Opens or closes the tile's touch (the board opening or closing).</summary>
    public void EnableRaycast(bool on)
    {
        _touchEnabled = on;
        ApplyTouch();
    }

    /// <summary>Unlocks or locks the tile for a freeze; the frozen mark shows exactly while it is locked.</summary>
    public void EnableFreezeRaycast(bool on)
    {
        _frozen = !on;
        ImgFreeze?.SetActive(_frozen);
        ApplyTouch();
    }

    /// <summary>
    /// Moves the tile to (x, y) relative to the board's centre: each frame it goes a share t of the way from where it
    /// is, along an arc (angle and length interpolated), with t growing by half the frame time; it arrives within
    /// <see cref="MoveSeconds"/>.
    /// </summary>
    public void MoveTile(float x, float y)
    {
        StopMove();
        TargetPosition = new Vector2(x, y);
        if (IsActiveAndEnabled)
        {
            // Stepped in Update rather than by a coroutine, so a shuffle in the middle of play makes no garbage.
            _moving = true;
            _moveProgress = Time.DeltaTime / MoveSeconds;
        }
        else
        {
            SetLocal(TargetPosition);
        }
    }

    /// <summary>The tile's place relative to the board's centre, as drawn now.</summary>
    public Vector2 LocalPosition => RectTransform.LocalPosition - BoardCenter();

    protected override void Awake()
    {
        FX = GameObject.GetComponent<LetterTileFX>();
        PowerUpX2UI = GameObject.GetComponent<PowerX2UI>();
        Collider = GameObject.GetComponent<PointerArea>();
        if (Collider is not null)
        {
            Collider.Stayed += OnPointerStay;
            Collider.Exited += OnPointerExit;
        }
    }

    private void OnPointerStay(PointerArea area)
    {
        if (_alreadyPressed || !Input.PointerHeld)
        {
            return;
        }

        _alreadyPressed = true;
        EventManager.TriggerEvent(GameEvent.LetterPressed, _evParam);
        SetScale(_flScaleWhenPressed);
    }

    private void OnPointerExit(PointerArea area)
    {
        _alreadyPressed = false;
        SetScale(1f);
    }

    private void ApplyTouch()
    {
        if (Collider is not null)
        {
            Collider.RaycastTarget = IsTouchable;
        }
    }

    private void ShowPoints()
    {
        if (FX?.TxtPoints is { } text)
        {
            text.Value = NumberTexts.Whole(MyLetterPoints);
        }
    }

    /// <summary>A tile switched off on its way lands at once, rather than staying between two places.</summary>
    protected override void OnDisable()
    {
        if (_moving)
        {
            SetLocal(TargetPosition);
            _moving = false;
        }
    }

    protected override void Update()
    {
        if (!_moving)
        {
            return;
        }

        if (_moveProgress > MoveSeconds)
        {
            SetLocal(TargetPosition);
            _moving = false;
            return;
        }

        SetLocal(InsideBoard(Slerp(LocalPosition, TargetPosition, Math.Min(_moveProgress, 1f))));
        _moveProgress += Time.DeltaTime / MoveSeconds;
    }

    private void StopMove() => _moving = false;

    private void SetLocal(Vector2 positionFromCenter) => RectTransform.LocalPosition = BoardCenter() + positionFromCenter;

    private void SetScale(float scale) => RectTransform.LocalScale = new Vector2(scale, scale);

    /// <summary>
    /// <paramref name="positionFromCenter"/> held inside the board, so a tile arcing round the centre (a corner swings
    /// wide) stays within the board's frame.
    /// </summary>
    private Vector2 InsideBoard(Vector2 positionFromCenter)
    {
        var board = GameObject.Parent?.RectTransform.Size ?? Vector2.Zero;
        var reach = Vector2.Max(Vector2.Zero, (board - RectTransform.Size) / 2f);
        return Vector2.Clamp(positionFromCenter, -reach, reach);
    }

    /// <summary>The centre of the parent's rectangle in the parent's coordinates.</summary>
    private Vector2 BoardCenter() => GameObject.Parent?.RectTransform.Rect.Center ?? Vector2.Zero;

    /// <summary>Spherical interpolation of two positions taken as direction vectors: angle and length both interpolated.</summary>
    internal static Vector2 Slerp(Vector2 from, Vector2 to, float t)
    {
        var fromLength = from.Length();
        var toLength = to.Length();
        if (fromLength < 1e-4f || toLength < 1e-4f)
        {
            return Vector2.Lerp(from, to, t);
        }

        var fromAngle = MathF.Atan2(from.Y, from.X);
        var turn = MathF.Atan2(to.Y, to.X) - fromAngle;
        turn = MathF.IEEERemainder(turn, MathF.Tau); // the shorter way round; exactly opposite goes anticlockwise
        if (turn <= -MathF.PI + 1e-5f)
        {
            turn = MathF.PI;
        }

        var angle = fromAngle + (turn * t);
        var length = fromLength + ((toLength - fromLength) * t);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
    }

    /// <summary>
    /// Builds a tile object of <paramref name="size"/> in <paramref name="tiles"/> with its look, bars, frozen mark and
    /// touch area (and the double-points sparkles when <paramref name="sparkles"/> is set).
    /// </summary>
    internal static LetterTile Build(GameObject tiles, int id, float size, bool sparkles)
    {
        var name = "Tile" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tileObject = Widgets.Placed(tiles, name, new Vector2(size, size), Vector2.Zero);
        LetterTileFX.Build(tileObject, size);
        PowerX2UI.Build(tileObject, size, sparkles);

        var ice = Widgets.Filling(tileObject, "Frozen");
        Widgets.Shape(ice, MatchPalette.FrozenIce, ImageShape.RoundedRect, size * 0.2f);
        Widgets.Snowflake(ice, size * 0.3f, MatchPalette.IceMark).RectTransform.AnchoredPosition = new Vector2(size * 0.3f, size * 0.3f);
        ice.SetActive(false);

        // The touch area is smaller than the tile, so a finger sliding diagonally passes through the gap between
        // two neighbours instead of grazing them.
        var hit = Widgets.Placed(tileObject, "TouchArea", new Vector2(size * 0.8f, size * 0.8f), Vector2.Zero);
        var hitImage = Widgets.Shape(hit, Color.Transparent, ImageShape.Circle);
        hitImage.RaycastTarget = true;

        tileObject.AddComponent<PointerArea>();
        var tile = tileObject.AddComponent<LetterTile>();
        tile.ImgFreeze = ice;
        return tile;
    }
}
