using System.Collections.Concurrent;

namespace Quillfray.Server.Social;

/// <summary>
/// Paints an account's square profile picture: a friendly drawn portrait in the game's colours (a warm gradient
/// behind a head and shoulders, the hair, skin, hair style and shirt chosen from the account's id), with soft edges.
/// Pictures are made once per account and kept; an account's picture never changes.
/// </summary>
public sealed class AvatarPainter
{
    /// <summary>Width and height of a picture, in pixels.</summary>
    public const int Size = 128;

    // The grounds, in the game's palette; skins, hair and shirts that read apart from each of them.
    private static readonly uint[] Grounds = [0xF59E0B, 0xF87171, 0x22C55E, 0x60A5FA, 0xA78BFA, 0xF472B6, 0x2DD4BF, 0xFB923C];
    private static readonly uint[] Skins = [0xFCD9B8, 0xF1C27D, 0xE0AC69, 0xC68642, 0x8D5524];
    private static readonly uint[] Hairs = [0x2D1B0E, 0x111827, 0x7C4A1E, 0xB45309, 0xFDE68A, 0x6D28D9];
    private static readonly uint[] Shirts = [0x1E3A8A, 0x4338CA, 0xFFF7E6, 0x15803D, 0xB91C1C, 0x0F766E];

    private const uint Ink = 0x1F2937;
    private const uint Blush = 0xF472B6;
    private const uint Mouth = 0x7F1D1D;

    /// <summary>
    /// Keyed by id alone, so a picture keeps its first initials even if the name changes later.
    /// Concurrent first requests may both paint, but one result is stored and returned to both.
    /// Callers receive the cached array itself and must not write to it.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    /// <summary>The hair styles a portrait may have.</summary>
    public enum HairStyle
    {
        Short = 0,
        Long = 1,
        Bun = 2,
        Curly = 3,
    }

    /// <summary>The choices that make an account's portrait.</summary>
    public readonly record struct Look(uint Ground, uint Skin, uint Hair, HairStyle Style, uint Shirt);

    /// <summary>The PNG file of the account's picture.</summary>
    public byte[] PictureOf(SocialAccount account) => _pictures.GetOrAdd(account.Id, _ => Paint(LookOf(account.Id)));

    /// <summary>The look of the account with <paramref name="id"/>: each choice from its own bits of a stable hash of the id.</summary>
    public static Look LookOf(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var hash = StableHash(id);
        return new Look(
            Grounds[hash % (uint)Grounds.Length],
            Skins[(hash >> 4) % (uint)Skins.Length],
            Hairs[(hash >> 9) % (uint)Hairs.Length],
            (HairStyle)((hash >> 14) % 4),
            Shirts[(hash >> 18) % (uint)Shirts.Length]);
    }

    private static byte[] Paint(Look look)
    {
        var canvas = new PortraitCanvas(Size);
        canvas.Gradient(Shade(look.Ground, 1.25), look.Ground);
        if (look.Style == HairStyle.Long)
        {
            canvas.Ellipse(64, 72, 37, 44, look.Hair);
        }

        canvas.Ellipse(64, 140, 50, 40, look.Shirt);
        canvas.RoundedRect(53, 78, 22, 26, 9, Shade(look.Skin, 0.9));
        canvas.Ellipse(37, 62, 6, 8, look.Skin);
        canvas.Ellipse(91, 62, 6, 8, look.Skin);
        canvas.Ellipse(64, 58, 27, 31, look.Skin);
        Hair(canvas, look);
        canvas.Ellipse(64, 65, 24, 24, look.Skin); // the face below the hairline
        foreach (var side in (ReadOnlySpan<double>)[-1, 1])
        {
            canvas.Ellipse(64 + (side * 11), 62, 3.2, 3.8, Ink);
            canvas.Ellipse(65.2 + (side * 11), 60.6, 1.1, 1.1, 0xFFFFFF);
            canvas.Ellipse(64 + (side * 18), 72, 5.5, 4, Blush, 0.35);
        }

        canvas.LowerArc(64, 68, 9, 55, 3, Mouth);
        return PngEncoder.Encode(Size, Size, canvas.Pixels);
    }

    private static void Hair(PortraitCanvas canvas, Look look)
    {
        if (look.Style == HairStyle.Curly)
        {
            foreach (var (x, y) in (ReadOnlySpan<(double, double)>)[(42, 42), (50, 32), (64, 28), (78, 32), (86, 42)])
            {
                canvas.Ellipse(x, y, 11, 11, look.Hair);
            }
        }

        if (look.Style == HairStyle.Bun)
        {
            canvas.Ellipse(64, 21, 12, 11, look.Hair);
        }

        canvas.Ellipse(64, 41, 29, 18, look.Hair);
    }

    private static uint Shade(uint rgb, double factor) =>
        ((uint)Channel(rgb >> 16, factor) << 16) | ((uint)Channel(rgb >> 8, factor) << 8) | Channel(rgb, factor);

    private static byte Channel(uint rgb, double factor) => (byte)Math.Min(255, Math.Round((rgb & 0xFF) * factor));

    /// <summary>
    /// FNV-1a, its bits then mixed so that ids a digit apart differ in every choice: unlike string.GetHashCode it is
    /// the same in every process, so a picture never changes.
    /// </summary>
    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        hash = (hash ^ (hash >> 16)) * 0x85EBCA6Bu;
        hash = (hash ^ (hash >> 13)) * 0xC2B2AE35u;
        return hash ^ (hash >> 16);
    }
}
