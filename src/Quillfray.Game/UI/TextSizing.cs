using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.UI;

/// <summary>
/// Applies the text-size setting to built screens: every text grows by the factor, and each may be shrunk by the host
/// to fit its box, down to <see cref="SmallestShare"/> of the size it was designed at (or the smallest size its builder
/// chose), so no text spills out of its box at any text size or in any language.
/// </summary>
public static class TextSizing
{
    /// <summary>The share of its designed size a text may shrink to when its box is too small for it.</summary>
    public const float SmallestShare = 0.6f;

    /// <summary>Scales every text below <paramref name="root"/> (active or not) by <paramref name="scale"/> (1 for 100 %).</summary>
    public static void Apply(GameObject root, float scale)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            return;
        }

        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            if (text.MinFontSize <= 0f)
            {
                text.MinFontSize = text.FontSize * SmallestShare;
            }

            text.FontSize *= scale;
        }
    }
}
