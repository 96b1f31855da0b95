using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>Builders shared by the screens and popups around the match: titles, cards, entry fields, bars, tiles.</summary>
internal static class ShellWidgets
{
    /// <summary>The cream of popup cards and entry fields.</summary>
    public static readonly Color Cream = MatchPalette.TileCream;

    /// <summary>Ink on cream.</summary>
    public static readonly Color Ink = MatchPalette.TileInk;

    /// <summary>The main action: candy green.</summary>
    public static readonly Color PlayGreen = Color.FromHex("#22C55E");

    /// <summary>Secondary actions: candy violet.</summary>
    public static readonly Color Violet = Color.FromHex("#8B5CF6");

    /// <summary>Neutral actions: candy blue.</summary>
    public static readonly Color Blue = Color.FromHex("#3B82F6");

    /// <summary>A tick mark <paramref name="size"/> across, centred in <paramref name="parent"/>.</summary>
    public static void Check(GameObject parent, Color color, float size)
    {
        var mark = Widgets.Placed(parent, "Check", new Vector2(size, size), new Vector2(0f, 2f));
        var shortBar = Widgets.Placed(mark, "Short", new Vector2(size * 0.45f, size * 0.2f), new Vector2(-size * 0.22f, -size * 0.05f));
        shortBar.RectTransform.Rotation = -45f;
        Widgets.Shape(shortBar, color, ImageShape.RoundedRect, size * 0.1f);
        var longBar = Widgets.Placed(mark, "Long", new Vector2(size * 0.8f, size * 0.2f), new Vector2(size * 0.12f, size * 0.08f));
        longBar.RectTransform.Rotation = 45f;
        Widgets.Shape(longBar, color, ImageShape.RoundedRect, size * 0.1f);
    }

    /// <summary>A cross of two rounded bars, <paramref name="length"/> long and <paramref name="thickness"/> thick, centred in <paramref name="parent"/>.</summary>
    public static void Cross(GameObject parent, Color color, float length, float thickness)
    {
        foreach (var angle in (ReadOnlySpan<float>)[45f, -45f])
        {
            var bar = Widgets.Placed(parent, "Bar", new Vector2(length, thickness), Vector2.Zero);
            bar.RectTransform.Rotation = angle;
            Widgets.Shape(bar, color, ImageShape.RoundedRect, thickness / 2f);
        }
    }

    /// <summary>A full-screen backdrop with the two soft glows of the gameplay screen.</summary>
    public static GameObject Background(GameObject screen)
    {
        var background = Widgets.Filling(screen, "Background");
        ScreenWidgets.Backdrop(background);
        Widgets.Shape(Widgets.Placed(background, "GlowTop", new Vector2(520f, 520f), new Vector2(-230f, 380f)),
            Color.FromHex("#4338CA").WithAlpha(0.18f), ImageShape.Circle);
        Widgets.Shape(Widgets.Placed(background, "GlowBottom", new Vector2(620f, 620f), new Vector2(250f, -420f)),
            Color.FromHex("#7C3AED").WithAlpha(0.14f), ImageShape.Circle);
        return background;
    }

    /// <summary>A text kept in the interface language by <paramref name="key"/>.</summary>
    public static Text Localized(GameObject parent, string name, Vector2 size, Vector2 position, string key, float fontSize, FontWeight weight, Color color)
    {
        var text = ScreenWidgets.PlacedLabel(parent, name, size, position, fontSize, weight, color);
        text.MinFontSize = fontSize * 0.6f;
        LocalizedText.Bind(text, key);
        return text;
    }

    /// <summary>A candy button whose label is kept in the interface language by <paramref name="key"/>.</summary>
    public static Button LocalizedButton(GameObject parent, string name, Vector2 size, Vector2 position, Color color, string key)
    {
        var (button, label) = ScreenWidgets.CandyButton(parent, name, size, position, color);
        label.MinFontSize = label.FontSize * 0.6f;
        LocalizedText.Bind(label, key);
        return button;
    }

    /// <summary>A rounded card of the panel shade with a soft outline.</summary>
    public static Image Card(GameObject owner, float cornerRadius = 28f)
    {
        var card = ScreenWidgets.Panel(owner, cornerRadius);
        card.OutlineColor = Color.White.WithAlpha(0.12f);
        card.OutlineWidth = 2f;
        card.ShadowColor = MatchPalette.TileShadow;
        return card;
    }

    /// <summary>
    /// A one-line entry on a cream field: the text, its placeholder (kept in the interface language by
    /// <paramref name="placeholderKey"/>) and a blinking caret.
    /// </summary>
    public static InputField Field(GameObject parent, string name, Vector2 size, Vector2 position, string placeholderKey, int maxLength)
    {
        var face = Widgets.Placed(parent, name, size, position);
        var box = Widgets.Shape(face, Cream, ImageShape.RoundedRect, size.Y / 2f);
        box.RaycastTarget = true;
        box.OutlineColor = MatchPalette.SelectedAmber;
        box.OutlineWidth = 3f;
        box.ShadowColor = MatchPalette.TileShadow;
        var text = Widgets.Label(Widgets.Placed(face, "Text", new Vector2(size.X - 48f, size.Y), Vector2.Zero), size.Y * 0.42f, FontWeight.Bold, Ink);
        var field = face.AddComponent<InputField>();
        field.TextComponent = text;
        field.MaxLength = maxLength;
        field.PlaceholderColor = MatchPalette.TilePoints;
        var placeholder = face.AddComponent<FieldPlaceholder>();
        placeholder.Field = field;
        placeholder.Key = placeholderKey;
        var caret = Widgets.Placed(face, "Caret", new Vector2(4f, size.Y * 0.5f), Vector2.Zero);
        Widgets.Shape(caret, MatchPalette.SelectedAmber, ImageShape.RoundedRect, 2f);
        placeholder.Caret = caret;
        return field;
    }

    /// <summary>A horizontally filled bar on a dark track; the fill is returned.</summary>
    public static Image Bar(GameObject parent, string name, Vector2 size, Vector2 position, Color fill)
    {
        var track = Widgets.Placed(parent, name, size, position);
        var back = Widgets.Shape(track, MatchPalette.PanelShade, ImageShape.RoundedRect, size.Y / 2f);
        back.OutlineColor = Color.White.WithAlpha(0.18f);
        back.OutlineWidth = 2f;
        var bar = Widgets.Shape(Widgets.Filling(track, "Fill"), fill, ImageShape.RoundedRect, size.Y / 2f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return bar;
    }

    /// <summary>A row of letter tiles spelling <paramref name="word"/>, each <paramref name="side"/> wide, centred at <paramref name="position"/>.</summary>
    public static GameObject TileWord(GameObject parent, string name, string word, float side, Vector2 position, Color? highlight = null)
    {
        var gap = side * 0.12f;
        var width = (word.Length * side) + ((word.Length - 1) * gap);
        var row = Widgets.Placed(parent, name, new Vector2(width, side), position);
        for (var i = 0; i < word.Length; i++)
        {
            var tile = Widgets.Placed(row, "Tile", new Vector2(side, side), new Vector2((-width / 2f) + (side / 2f) + (i * (side + gap)), 0f));
            var face = Widgets.Shape(tile, highlight ?? Cream, ImageShape.RoundedRect, side * 0.2f);
            face.ShadowColor = MatchPalette.TileShadow;
            face.BottomEdgeHeight = side * 0.08f;
            Widgets.Label(Widgets.Filling(tile, "Letter"), side * 0.6f, FontWeight.ExtraBold, highlight is null ? Ink : Color.White, word[i].ToString());
        }

        return row;
    }

    /// <summary>
    /// Keeps <paramref name="letter"/> showing the letter at <paramref name="index"/> of <paramref name="key"/>'s text
    /// in the interface language (nothing past its end), so a tile picture spells words of that language.
    /// </summary>
    public static void BindTileLetter(Text letter, string key, int index) =>
        LocalizedText.Bind(letter, key, word => index < word.Length ? word.Substring(index, 1).ToUpperInvariant() : string.Empty);

    /// <summary>A gentle bob up and down, unless motion is reduced.</summary>
    public static void Bob(GameObject target, float height, float seconds, bool reducedMotion)
    {
        if (reducedMotion)
        {
            return;
        }

        var start = target.RectTransform.AnchoredPosition;
        Loop(target, "Bob", clip => clip.Move(target.RectTransform, start, start + new Vector2(0f, height), seconds, Ease.InOutSine), WrapMode.PingPong);
    }

    /// <summary>A clip that plays from now on and again whenever its object is shown.</summary>
    public static void Loop(GameObject target, string name, Func<AnimationClip, AnimationClip> clip, WrapMode wrap = WrapMode.Loop)
    {
        var animator = ScreenWidgets.Tween(target, name, clip, wrap);
        animator.DefaultClip = name;
        animator.Play(name);
    }
}

/// <summary>Keeps an entry field's placeholder in the interface language and blinks its caret after the text.</summary>
internal sealed class FieldPlaceholder : Behaviour
{
    public InputField? Field { get; set; }

    public string Key { get; set; } = string.Empty;

    public GameObject? Caret { get; set; }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Field is null)
        {
            return;
        }

        Field.Placeholder = Language.GetText(Key);
        if (Caret is null || Field.TextComponent is not { } text)
        {
            return;
        }

        var visible = Field.CaretVisible;
        Caret.SetActive(visible);
        if (visible)
        {
            // After the text typed; before the placeholder while there is none, never inside it.
            var empty = Field.Text.Length == 0;
            var width = text.Runtime.TextMeasurer.Measure(empty ? Field.Placeholder : Field.Text, text.FontSize, text.Weight).X;
            Caret.RectTransform.AnchoredPosition = new Vector2((empty ? -1f : 1f) * ((width / 2f) + 4f), 0f);
        }
    }
}
