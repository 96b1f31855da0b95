/*
 * Says where TextBlockPainter sets lines across the box and the block down it.
 */
namespace Quillfray.Desktop.Rendering;

internal enum HorizontalAlignment
{
    Left,
    Centre,
    Right,
}

internal enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
