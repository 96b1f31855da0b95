using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Match;

/// <summary>Small builders for the match's widgets: a child object with one graphic, placed in its parent.</summary>
internal static class Widgets
{
    /// <summary>A child that fills its parent.</summary>
    public static GameObject Filling(GameObject parent, string name)
    {
        var child = parent.CreateChild(name);
        child.RectTransform.Stretch();
        return child;
    }

    /// <summary>A child of a fixed size centred at <paramref name="position"/> relative to the parent's centre.</summary>
    public static GameObject Placed(GameObject parent, string name, Vector2 size, Vector2 position)
    {
        var child = parent.CreateChild(name);
        child.RectTransform.Place(new Vector2(0.5f, 0.5f), size, position);
        return child;
    }

    /// <summary>A rounded shape that does not catch the pointer.</summary>
    public static Image Shape(GameObject owner, Color color, ImageShape shape = ImageShape.RoundedRect, float cornerRadius = 12f)
    {
        var image = owner.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Makes <paramref name="face"/> a candy-style pill button of <paramref name="color"/>: fully rounded ends, a
    /// darker bottom edge that grows with the pill, and a soft shadow.
    /// </summary>
    public static Button CandyPill(GameObject face, Color color)
    {
        var height = face.RectTransform.Size.Y;
        var image = Shape(face, color, ImageShape.RoundedRect, height / 2f);
        image.RaycastTarget = true; // the button's face takes the pointer
        image.BottomEdgeHeight = height * 0.09f;
        image.ShadowColor = MatchPalette.TileShadow;
        var button = face.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A text of the given size, weight and colour, centred; white text is edged (see <see cref="EdgeWhite"/>).</summary>
    public static Text Label(GameObject owner, float fontSize, FontWeight weight, Color color, string value = "")
    {
        var text = owner.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Weight = weight;
        text.Color = color;
        text.Value = value;
        EdgeWhite(text);
        return text;
    }

    /// <summary>
    /// Gives white text (of any opacity) without an outline a thin dark edge, so that it reads with enough contrast on
    /// every fill it is shown on, the light candy colours and tiles included.
    /// </summary>
    public static void EdgeWhite(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.OutlineColor is null && text.Color is { R: >= 0.99f, G: >= 0.99f, B: >= 0.99f })
        {
            text.OutlineColor = MatchPalette.LetterEdge;
            text.OutlineWidth = 2f;
        }
    }

    /// <summary>
    /// A snowflake mark: three rounded bars crossing at 60°, <paramref name="size"/> across, centred in
    /// <paramref name="parent"/>.
    /// </summary>
    public static GameObject Snowflake(GameObject parent, float size, Color color)
    {
        var mark = Placed(parent, "Snowflake", new Vector2(size, size), Vector2.Zero);
        for (var arm = 0; arm < 3; arm++)
        {
            var bar = Placed(mark, "Arm", new Vector2(size, size * 0.14f), Vector2.Zero);
            bar.RectTransform.Rotation = arm * 60f;
            Shape(bar, color, ImageShape.RoundedRect, size * 0.07f);
        }

        var hub = Placed(mark, "Hub", new Vector2(size * 0.34f, size * 0.34f), Vector2.Zero);
        Shape(hub, color, ImageShape.Circle);
        return mark;
    }
}
