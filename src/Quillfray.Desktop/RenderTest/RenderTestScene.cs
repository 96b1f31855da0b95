/*
 * Fills a scene with a fixed card laid out for a 540×960 canvas, still except for a pulsing clock
 * and two particle emitters. Build makes a root with a canvas and a gradient background, then
 * passes that root to the builders of the top bar, the 4×4 board and the bottom area. They place
 * nearly everything through Box and Label, which both rely on Node to turn top-left coordinates
 * into anchored ones. Later siblings lie over earlier ones, so the order of creation is part of
 * the picture.
 */
using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;

namespace Quillfray.Desktop.RenderTest;

/// <summary>
/// The renderer's test card (<c>--render-test</c>): an engine scene with every kind of thing the game draws, in the
/// game's palette and with the letters of the board languages, so a screenshot shows at a glance whether the whole
/// path from objects to pixels works: gradients, rounded tiles with shadows and bottom edges, a rotated tile, a
/// picture in a circle, fills, the path line, rich text, wrapped text, outlined text and particles.
/// </summary>
internal static class RenderTestScene
{
    public const string Name = "RenderTest";

    /// <summary>
    /// Indexed by tile number, row by row: tile 4, the first of the second row, shows Å. Tile 15
    /// takes its two-letter face from BuildBoard instead, so indices 0 to 14 must exist here.
    /// </summary>
    private const string Letters = "AÑÇBÅÄÖÜßÉÈÀLCDQU";
    private static readonly Color _indigoTop = Color.FromHex("#1E1B4B");
    private static readonly Color _indigoBottom = Color.FromHex("#312E81");
    private static readonly Color _cream = Color.FromHex("#FFF7E6");
    private static readonly Color _ink = Color.FromHex("#1F2937");
    private static readonly Color _amber = Color.FromHex("#F59E0B");
    private static readonly Color _coral = Color.FromHex("#F87171");
    private static readonly Color _gold = Color.FromHex("#FACC15");
    private static readonly Color _ice = Color.FromHex("#93C5FD");
    private static readonly Color _green = Color.FromHex("#22C55E");

    /// <summary>Builds the card; <paramref name="avatar"/> is a picture for the round avatar (invalid: none).</summary>
    public static void Build(Scene scene, TextureHandle avatar)
    {
        var root = scene.CreateObject("Card");
        root.AddComponent<Canvas>();
        var background = root.AddComponent<Image>();
        background.Color = _indigoTop;
        background.GradientBottom = _indigoBottom;

        BuildTopBar(root, avatar);
        BuildBoard(root);
        BuildBottom(root);
    }

    private static void BuildTopBar(GameObject root, TextureHandle avatar)
    {
        // A picture is tinted by its colour: white shows it as it is.
        var left = Box(root, "LeftAvatar", 30, 46, 68, 68, avatar.IsValid ? Color.White : _coral, ImageShape.Circle);
        // Set even when the handle is invalid: DrawListRenderer then looks up no texture, and the
        // coral chosen above colours the circle.
        left.Texture = avatar;
        left.OutlineColor = Color.White;
        left.OutlineWidth = 3;
        // Mirrors the left avatar: 442 + 68 = 510 leaves the same 30 units to the edge of a
        // 540-wide canvas. The name labels share the avatars' centres, x = 64 and x = 476.
        var right = Box(root, "RightAvatar", 442, 46, 68, 68, _ice, ImageShape.Circle);
        right.GradientBottom = Color.FromHex("#3B82F6");
        right.OutlineColor = Color.White;
        right.OutlineWidth = 3;
        Label(root, "María", 14, 118, 100, 24, 18, FontWeight.Bold, Color.White);
        Label(root, "Jürgen", 426, 118, 100, 24, 18, FontWeight.Bold, Color.White);
        Label(root, "042", 110, 50, 100, 60, 48, FontWeight.ExtraBold, Color.White);
        Label(root, "037", 330, 50, 100, 60, 48, FontWeight.ExtraBold, Color.White);

        var clock = Box(root, "Clock", 215, 58, 110, 44, Color.FromHex("#EF4444"), ImageShape.RoundedRect);
        // Half the height of 44, which rounds the short ends into half circles; the badge below
        // does the same with 14 of 28.
        clock.CornerRadius = 22;
        clock.ShadowColor = Color.Black.WithAlpha(0.35f);
        clock.GameObject.AddComponent<Pulse>();
        var time = Label(clock.GameObject, "0:09", 0, 0, 110, 44, 28, FontWeight.ExtraBold, Color.White);
        time.RectTransform.Stretch();
        // Overlaps the clock's upper right corner (x 300 to 325, y 58 to 72), so it has to be
        // created after the clock to lie over it.
        var badge = Box(root, "Multiplier", 300, 44, 44, 28, _gold, ImageShape.RoundedRect);
        badge.CornerRadius = 14;
        Label(badge.GameObject, "×2", 0, 0, 44, 28, 18, FontWeight.ExtraBold, _ink);
    }

    private static void BuildBoard(GameObject root)
    {
        // A step from tile to tile is 108 + 12 = 120. Tile 6 is in column 2 of row 1, so its
        // corner is at 42 + 240 = 282 and 200 + 120 = 320.
        const float origin = 42, tile = 108, gap = 12, top = 200;
        // Tile faces first, then the path over them, then the letters over the path.
        var faces = new GameObject[16];
        for (var index = 0; index < 16; index++)
        {
            var selected = index is 5 or 6 or 10;
            var face = Box(root, $"Tile{index}", origin + (index % 4 * (tile + gap)), top + (index / 4 * (tile + gap)), tile, tile,
                selected ? _amber : index == 0 ? _coral : _cream, ImageShape.RoundedRect);
            face.CornerRadius = 18;
            face.ShadowColor = Color.Black.WithAlpha(0.3f);
            face.BottomEdgeHeight = 6;
            // Tile 10 grows from 108 to 124.2 units about its centre, 8.1 on each side, which
            // still fits in the 12-unit gap.
            face.RectTransform.LocalScale = new Vector2(index == 10 ? 1.15f : 1f);
            face.RectTransform.Rotation = index == 13 ? 8 : 0;
            faces[index] = face.GameObject;
        }

        var line = Node(root, "Path", 0, 0, 540, 960).AddComponent<PolyLine>();
        line.RectTransform.Place(Vector2.Zero, new Vector2(540, 960), Vector2.Zero);
        line.Color = _amber.WithAlpha(0.85f);
        line.Thickness = 22;
        // The centres are read once, here, so the faces must already have their final places. The
        // path bends at tile 6, turns down through 10 and ends on 15, which keeps its unselected
        // colours.
        foreach (var index in new[] { 5, 6, 10, 15 })
        {
            line.AddPoint(faces[index].RectTransform.WorldCenter);
        }

        for (var index = 0; index < 16; index++)
        {
            var face = faces[index].RectTransform;
            // A letter inside its face would be covered by the path, so it gets a holder of its
            // own that repeats the face's placement. Scale and rotation must be copied too, or the
            // letters of tiles 10 and 13 would no longer match their faces. The pivot is not
            // copied: the two line up as long as a new child's pivot is the centre, as Node sets
            // it.
            var cover = root.CreateChild($"Letter{index}").RectTransform;
            cover.AnchorMin = cover.AnchorMax = face.AnchorMin;
            cover.AnchoredPosition = face.AnchoredPosition;
            cover.SizeDelta = face.SizeDelta;
            cover.LocalScale = face.LocalScale;
            cover.Rotation = face.Rotation;
            var selected = index is 5 or 6 or 10;
            var doubled = index is 3 or 12;
            var ink = selected ? Color.White : doubled ? Color.FromHex("#CA8A04") : _ink;
            // Two letters need the smaller size, 46 instead of 60, to fit the same tile.
            var letter = index == 15 ? "QU" : Letters[index].ToString();
            Label(cover.GameObject, letter, 0, 0, tile, tile, letter.Length > 1 ? 46 : 60, FontWeight.ExtraBold, ink);
            // The box stops 10 units short of the tile's right side and 6 short of its bottom, so
            // aligning to its lower right corner gives the number that margin.
            var points = Label(cover.GameObject, "10", 0, 0, tile - 10, tile - 6, 16, FontWeight.Bold, ink.WithAlpha(0.7f));
            points.HorizontalAlignment = HorizontalAlignment.Right;
            points.VerticalAlignment = VerticalAlignment.Bottom;
            if (doubled)
            {
                var badge = Box(cover.GameObject, "Double", -6, -6, 40, 24, _gold, ImageShape.RoundedRect);
                badge.CornerRadius = 11;
                badge.OutlineColor = Color.White;
                Label(badge.GameObject, "×2", 0, 0, 40, 24, 15, FontWeight.ExtraBold, _ink);
            }
            if (index == 2)
            {
                // 80 units wide (108 − 28), with 14 free on either side; a fill of 0.6 covers 48
                // of them.
                var bar = Box(cover.GameObject, "Power", 14, tile - 16, tile - 28, 8, _green, ImageShape.RoundedRect);
                bar.CornerRadius = 4;
                bar.FillMethod = FillMethod.Horizontal;
                bar.FillAmount = 0.6f;
            }
        }
    }

    private static void BuildBottom(GameObject root)
    {
        // Starts exactly where the last row of tiles ends: 200 + 3 × 120 + 108 = 668. A change to
        // the board's top, tile or gap has to be carried over to this area by hand.
        var frozen = Box(root, "Frozen", 30, 668, 240, 110, _ice.WithAlpha(0.6f), ImageShape.RoundedRect);
        frozen.CornerRadius = 24;
        var seconds = Label(frozen.GameObject, "7", 0, 0, 240, 110, 44, FontWeight.ExtraBold, Color.White);
        seconds.OutlineColor = Color.FromHex("#1D4ED8");

        var button = Box(root, "Play", 290, 690, 220, 64, _green, ImageShape.RoundedRect);
        button.CornerRadius = 32;
        button.GradientBottom = Color.FromHex("#16A34A");
        button.BottomEdgeHeight = 7;
        button.ShadowColor = Color.Black.WithAlpha(0.3f);
        button.ShadowOffset = new Vector2(0, -10);
        Label(button.GameObject, "¡JUGAR!", 0, 0, 220, 64, 30, FontWeight.ExtraBold, Color.White);

        var track = Box(root, "ChargeTrack", 36, 816, 88, 88, Color.White.WithAlpha(0.15f), ImageShape.Circle);
        var charge = Box(track.GameObject, "Charge", 0, 0, 88, 88, _ice, ImageShape.Circle);
        charge.FillMethod = FillMethod.Radial360;
        // Matches the label: 37 / 50 = 0.74. The text is not computed from the fill, so change
        // both together. The pale track beneath has the same rectangle and shows where the ring is
        // not filled.
        charge.FillAmount = 0.74f;
        Label(track.GameObject, "37/50", 0, 0, 88, 88, 20, FontWeight.ExtraBold, _ink);

        var words = Label(root, "Año · Straße · Façade · Sjö · L·L <color=#FACC15>Élève</color> GRÜN <b>Ärger</b> «taken» “repeated” x1",
            150, 790, 260, 100, 17, FontWeight.Regular, Color.White);
        words.RichTextEnabled = true;
        words.Wrap = true;

        var sparks = Node(root, "Sparks", 460, 860, 1, 1);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Shape = ParticleShape.Star;
        emitter.StartColor = _gold;
        emitter.EndColor = _coral.WithAlpha(0);
        emitter.RatePerSecond = 30;
        emitter.Loop = true;
        emitter.SpeedMin = 40;
        emitter.SpeedMax = 120;
        emitter.Gravity = Vector2.Zero;
        emitter.StartSize = 16;
        // A fixed seed repeats the emitter's random sequence from run to run, which keeps
        // screenshots comparable. Seed and settings are in place before Play.
        emitter.SetSeed(7);
        emitter.Play();
        // Squares take a different branch of DrawListRenderer.DrawParticle than the stars do.
        // Speed, gravity and size stay at the emitter's defaults here.
        var confetti = Node(root, "Confetti", 400, 860, 1, 1).AddComponent<ParticleEmitter>();
        confetti.Shape = ParticleShape.Square;
        confetti.StartColor = _green;
        confetti.EndColor = _ice;
        confetti.RatePerSecond = 20;
        confetti.Loop = true;
        confetti.SetSeed(3);
        confetti.Play();

        var weights = Label(root, "Regular · <b>Bold</b> · ExtraBold", 24, 910, 492, 30, 20, FontWeight.Regular, Color.White.WithAlpha(0.8f));
        weights.RichTextEnabled = true;
        weights.ShadowColor = Color.Black.WithAlpha(0.5f);
    }

    /// <summary>An object whose rectangle is given from its parent's top-left corner, y down, like the screen.</summary>
    private static GameObject Node(GameObject parent, string name, float x, float y, float width, float height)
    {
        var node = parent.CreateChild(name);
        // Anchored to the parent's top-left corner with y pointing up, hence the minus sign below.
        // The pivot is the centre, so the position is the centre too, and scaling or turning keeps
        // it in place. The clock at 215, 58 with size 110 × 44 gets (270, −80).
        node.RectTransform.AnchorMin = node.RectTransform.AnchorMax = new Vector2(0, 1);
        node.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        node.RectTransform.SizeDelta = new Vector2(width, height);
        node.RectTransform.AnchoredPosition = new Vector2(x + (width / 2), -(y + (height / 2)));
        return node;
    }

    private static Image Box(GameObject parent, string name, float x, float y, float width, float height, Color color, ImageShape shape)
    {
        var image = Node(parent, name, x, y, width, height).AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    /// <summary>
    /// Every label's object is named "Text", so keep the returned component to reach one later;
    /// callers use it to set alignment, outline or rich text.
    /// </summary>
    private static Text Label(GameObject parent, string value, float x, float y, float width, float height, float size, FontWeight weight, Color color)
    {
        var text = Node(parent, "Text", x, y, width, height).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Weight = weight;
        text.Color = color;
        return text;
    }

    /// <summary>Scales its object up and down, like the clock in the last seconds.</summary>
    private sealed class Pulse : Behaviour
    {
        /// <summary>
        /// Swings between 0.94 and 1.06, one full cycle per 2π / 8 ≈ 0.785 of Time.Time. It
        /// replaces the scale on each update, so a scale set elsewhere on the same object does not
        /// last.
        /// </summary>
        protected override void Update() =>
            RectTransform.LocalScale = new Vector2(1f + (0.06f * MathF.Sin((float)Time.Time * 8f)));
    }
}
