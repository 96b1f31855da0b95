namespace Quillfray.Desktop.Rendering;

/// <summary>The weights of the interface font that ship with the game.</summary>
internal enum FontFace
{
    Regular,
    Bold,
    ExtraBold,
    Black,
}
