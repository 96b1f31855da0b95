using Quillfray.Engine.Core;

namespace Quillfray.Engine.UI;

/// <summary>
/// Clips everything below the object (not the object's own graphics) to the object's rectangle (its axis-aligned
/// bounds on the canvas): nothing outside is drawn or catches the pointer. Nested masks clip to their overlap.
/// </summary>
public sealed class RectMask : Behaviour
{
}
