using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.UI;

/// <summary>
/// Applies the text-size setting to built screens: every text grows by the factor where its box has room, and is
/// shrunk back to fit where it has not, never below the size it was designed at, so a larger text size clips nothing.
/// </summary>
public static class TextSizing
{
    /// <summary>Scales every text below <paramref name="root"/> (active or not) by <paramref name="scale"/>.</summary>
    public static void Apply(GameObject root, float scale)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!float.IsFinite(scale) || scale <= 1f)
        {
            return;
        }

        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            if (text.MinFontSize <= 0f)
            {
                text.MinFontSize = text.FontSize;
            }

            text.FontSize *= scale;
        }
    }
}
