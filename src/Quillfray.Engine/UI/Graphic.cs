using Quillfray.Engine.Core;

namespace Quillfray.Engine.UI;

/// <summary>
/// Something drawn in the object's rectangle with a colour. A graphic with <see cref="RaycastTarget"/> set catches the
/// pointer for the <see cref="Interaction.PointerArea"/> on its object or an ancestor, and blocks what lies under it.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour (a tint for pictures).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A state tint multiplied with <see cref="Color"/> when drawn (set by a <see cref="Button"/> on its target).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> × <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether this graphic catches the pointer.</summary>
    public bool RaycastTarget { get; set; }
}
