#:package Raylib-cs
#:property AllowUnsafeBlocks=true

// Draws the application icon, a letter tile of the board with its traced path, and writes it in the forms the
// release packages use: quillfray.png (Linux), quillfray.ico (Windows) and quillfray.icns (macOS).
//   dotnet run tools/draw-icon.cs -- [output directory, default assets/icon]
using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;

const int Side = 512;
var directory = args.Length > 0 ? args[0] : Path.Combine("assets", "icon");
Directory.CreateDirectory(directory);

var backdrop = new Color(0x31, 0x2E, 0x81, 0xFF);   // the screens' indigo
var shadow = new Color(0x0F, 0x0A, 0x2E, 0x90);
var cream = new Color(0xFF, 0xF7, 0xE6, 0xFF);      // a resting tile
var edge = new Color(0xE8, 0xD9, 0xBC, 0xFF);
var ink = new Color(0x1F, 0x29, 0x37, 0xFF);        // tile letters
var amber = new Color(0xF5, 0x9E, 0x0B, 0xFF);      // the selected path

var image = Raylib.GenImageColor(Side, Side, new Color(0, 0, 0, 0));
RoundedBox(ref image, 16, 16, Side - 32, Side - 32, 96, backdrop);
RoundedBox(ref image, 92, 108, 328, 328, 64, shadow);
RoundedBox(ref image, 92, 84, 328, 336, 64, edge);
RoundedBox(ref image, 92, 84, 328, 312, 64, cream);
// The letter Q: a ring and its tail.
Raylib.ImageDrawCircle(ref image, 256, 236, 104, ink);
Raylib.ImageDrawCircle(ref image, 256, 236, 62, cream);
Raylib.ImageDrawLineEx(ref image, new Vector2(282, 262), new Vector2(350, 336), 40, ink);
// The traced path leaving the tile, as in a match.
Raylib.ImageDrawCircle(ref image, 392, 392, 44, amber);
Raylib.ImageDrawLineEx(ref image, new Vector2(392, 392), new Vector2(470, 470), 30, amber);

var png = Png(image);
File.WriteAllBytes(Path.Combine(directory, "quillfray.png"), png);
Raylib.ImageResize(ref image, 256, 256);
var small = Png(image);
File.WriteAllBytes(Path.Combine(directory, "quillfray.ico"), Ico(small));
File.WriteAllBytes(Path.Combine(directory, "quillfray.icns"), Icns(png));
Raylib.UnloadImage(image);
Console.WriteLine($"icons written to {directory}");

static void RoundedBox(ref Image image, int x, int y, int width, int height, int radius, Color colour)
{
    Raylib.ImageDrawRectangle(ref image, x + radius, y, width - (2 * radius), height, colour);
    Raylib.ImageDrawRectangle(ref image, x, y + radius, width, height - (2 * radius), colour);
    foreach (var (cx, cy) in new[] { (x + radius, y + radius), (x + width - radius - 1, y + radius), (x + radius, y + height - radius - 1), (x + width - radius - 1, y + height - radius - 1) })
    {
        Raylib.ImageDrawCircle(ref image, cx, cy, radius, colour);
    }
}

static unsafe byte[] Png(Image image)
{
    var size = 0;
    var extension = ".png\0"u8;
    byte* data;
    fixed (byte* type = extension)
    {
        data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
    }

    var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
    Raylib.MemFree(data);
    return bytes;
}

// One 256-pixel PNG entry: the header, the directory entry (0 stands for 256), then the picture.
static byte[] Ico(byte[] png)
{
    var bytes = new byte[22 + png.Length];
    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), 1);
    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 1);
    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(10), 1);
    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(12), 32);
    BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(14), (uint)png.Length);
    BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(18), 22);
    png.CopyTo(bytes, 22);
    return bytes;
}

// One 512-pixel PNG entry ("ic09") in the big-endian container.
static byte[] Icns(byte[] png)
{
    var bytes = new byte[16 + png.Length];
    "icns"u8.CopyTo(bytes);
    BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
    "ic09"u8.CopyTo(bytes.AsSpan(8));
    BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), (uint)(8 + png.Length));
    png.CopyTo(bytes, 16);
    return bytes;
}
