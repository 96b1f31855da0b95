namespace Quillfray.Server.Social;

/// <summary>
/// An opaque square RGBA pixel buffer with the smooth shapes a drawn portrait needs: each edge is anti-aliased from
/// the shape's distance to the pixel centre, so curves stay soft at any size.
/// </summary>
internal sealed class PortraitCanvas(int size)
{
    /// <summary>The pixels, 4 bytes each, rows top to bottom.</summary>
    public byte[] Pixels { get; } = new byte[size * size * 4];

    /// <summary>A vertical gradient over the whole canvas, <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void Gradient(uint top, uint bottom)
    {
        for (var y = 0; y < size; y++)
        {
            var colour = Lerp(top, bottom, (y + 0.5) / size);
            for (var x = 0; x < size; x++)
            {
                Blend(x, y, colour, 1);
            }
        }
    }

    /// <summary>An ellipse centred at (<paramref name="cx"/>, <paramref name="cy"/>) with radii <paramref name="rx"/>, <paramref name="ry"/>.</summary>
    public void Ellipse(double cx, double cy, double rx, double ry, uint rgb, double opacity = 1) =>
        Paint(rgb, opacity, (x, y) =>
        {
            var (dx, dy) = ((x - cx) / rx, (y - cy) / ry);
            return (Math.Sqrt((dx * dx) + (dy * dy)) - 1) * Math.Min(rx, ry);
        });

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>.</summary>
    public void RoundedRect(double left, double top, double width, double height, double radius, uint rgb) =>
        Paint(rgb, 1, (x, y) =>
        {
            var qx = Math.Abs(x - (left + (width / 2))) - ((width / 2) - radius);
            var qy = Math.Abs(y - (top + (height / 2))) - ((height / 2) - radius);
            return Math.Sqrt(Math.Pow(Math.Max(qx, 0), 2) + Math.Pow(Math.Max(qy, 0), 2)) + Math.Min(Math.Max(qx, qy), 0) - radius;
        });

    /// <summary>The lower part of a circle's rim (a smile), <paramref name="width"/> thick with round ends.</summary>
    public void LowerArc(double cx, double cy, double radius, double halfAngleDegrees, double width, uint rgb)
    {
        var half = halfAngleDegrees * Math.PI / 180;
        var ends = new[] { (cx - (radius * Math.Sin(half)), cy + (radius * Math.Cos(half))), (cx + (radius * Math.Sin(half)), cy + (radius * Math.Cos(half))) };
        Paint(rgb, 1, (x, y) =>
        {
            var angle = Math.Atan2(x - cx, y - cy); // 0 straight down
            var rim = Math.Abs(angle) <= half
                ? Math.Abs(Math.Sqrt(Math.Pow(x - cx, 2) + Math.Pow(y - cy, 2)) - radius)
                : ends.Min(end => Math.Sqrt(Math.Pow(x - end.Item1, 2) + Math.Pow(y - end.Item2, 2)));
            return rim - (width / 2);
        });
    }

    /// <summary>Blends <paramref name="rgb"/> over every pixel by its coverage: inside (distance below zero) full, one pixel of soft edge.</summary>
    private void Paint(uint rgb, double opacity, Func<double, double, double> distance)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var coverage = Math.Clamp(0.5 - distance(x + 0.5, y + 0.5), 0, 1) * opacity;
                if (coverage > 0)
                {
                    Blend(x, y, rgb, coverage);
                }
            }
        }
    }

    private void Blend(int x, int y, uint rgb, double coverage)
    {
        var at = ((y * size) + x) * 4;
        Pixels[at] = Mix(Pixels[at], (byte)(rgb >> 16), coverage);
        Pixels[at + 1] = Mix(Pixels[at + 1], (byte)(rgb >> 8), coverage);
        Pixels[at + 2] = Mix(Pixels[at + 2], (byte)rgb, coverage);
        Pixels[at + 3] = 0xFF;
    }

    private static uint Lerp(uint from, uint to, double share) =>
        ((uint)Mix((byte)(from >> 16), (byte)(to >> 16), share) << 16) | ((uint)Mix((byte)(from >> 8), (byte)(to >> 8), share) << 8) | Mix((byte)from, (byte)to, share);

    private static byte Mix(byte under, byte over, double coverage) => (byte)Math.Round(under + ((over - under) * coverage));
}
