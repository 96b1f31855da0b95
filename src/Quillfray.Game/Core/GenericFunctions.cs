using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Core;

/// <summary>Time conversion and formatting, the screen-shape class, base64 and MD5 text helpers.</summary>
public static class GenericFunctions
{
    private static readonly DateTime Epoch1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static ScreenRatio _ratio = ScreenRatio.None;

    /// <summary>
    /// The device's local date and time. The composition root may replace it (tests tie it to a manual clock).
    /// </summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>The screen size in pixels (width, height) that <see cref="GetRatio()"/> classifies.</summary>
    public static Func<(int Width, int Height)> ScreenSize { get; set; } = () => (540, 960);

    /// <summary>Seconds since 0001-01-01 00:00 on the device's local clock, to the nearest whole second.</summary>
    public static double GetLocalTime() => Math.Round(LocalNow().Ticks / (double)TimeSpan.TicksPerSecond, MidpointRounding.AwayFromZero);

    /// <summary>"mm:ss" of a span of seconds: hours are dropped, fractions of a second too (75 → 01:15).</summary>
    public static string GetNiceTime(double TotalTime)
    {
        var span = TimeSpan.FromSeconds(double.IsFinite(TotalTime) ? Math.Clamp(TotalTime, -1e9, 1e9) : 0);
        return string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(span.Minutes):00}:{Math.Abs(span.Seconds):00}");
    }

    /// <summary>Whole seconds (rounded down) from 1970-01-01 or from 0001-01-01 to <paramref name="date"/>, without time-zone conversion.</summary>
    public static double ConvertDateTimeToSeconds(DateTime date, bool from1970)
    {
        var origin = from1970 ? Epoch1970.Ticks : 0L;
        return Math.Floor((date.Ticks - origin) / (double)TimeSpan.TicksPerSecond);
    }

    /// <summary>The shape class of the screen, computed on the first call and remembered.</summary>
    public static ScreenRatio GetRatio()
    {
        if (_ratio == ScreenRatio.None)
        {
            var (width, height) = ScreenSize();
            _ratio = GetRatio(width, height);
        }

        return _ratio;
    }

    /// <summary>The shape class of a screen of the given size (height ÷ width; the first matching bound wins).</summary>
    public static ScreenRatio GetRatio(int width, int height)
    {
        var ratio = width <= 0 ? 0f : height / (float)width;
        return ratio switch
        {
            >= 2.0f => ScreenRatio.Ratio2x1,
            >= 1.99f => ScreenRatio.Ratio18x9,
            >= 1.69f => ScreenRatio.Ratio16x9,
            >= 1.59f => ScreenRatio.Ratio16x10,
            >= 1.49f => ScreenRatio.Ratio3x2,
            >= 1.29f => ScreenRatio.Ratio4x3,
            >= 1.249f => ScreenRatio.Ratio5x4,
            _ => ScreenRatio.Ratio4x3,
        };
    }

    /// <summary>Standard base64 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string EncodeToBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The UTF-8 text of standard base64; throws <see cref="FormatException"/> for text that is not base64.</summary>
    public static string DecodeFromBase64(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>The signing text of <see cref="EncryptWithSignature"/>; the composition root sets it from the settings.</summary>
    public static string SigningText { get; set; } = string.Empty;

    /// <summary>
    /// The signed-text encoding of local copies of remote files: with <paramref name="addHash"/>, the text followed by
    /// "|" and the MD5 of the signing text and the text; then standard base64 of the UTF-8 bytes.
    /// </summary>
    public static string EncryptWithSignature(string toEncrypt, bool addHash)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        if (addHash)
        {
            using var md5 = MD5.Create();
            toEncrypt = toEncrypt + "|" + GetMd5Hash(md5, SigningText + toEncrypt);
        }

        return EncodeToBase64(toEncrypt);
    }

    /// <summary>
    /// Reads a signed text: the text itself when its digest verifies (or <paramref name="checkHash"/> is off), "FALSE"
    /// when it does not; null when it cannot be checked (not base64, or no "|").
    /// </summary>
    public static string? DecryptWithSignature(string toDecrypt, bool checkHash)
    {
        string text;
        try
        {
            text = DecodeFromBase64(toDecrypt);
        }
        catch (FormatException)
        {
            return null;
        }

        if (!checkHash)
        {
            return text;
        }

        var pieces = text.Split('|');
        if (pieces.Length < 2)
        {
            return null;
        }

        using var md5 = MD5.Create();
        return VerifyMd5Hash(md5, SigningText + pieces[0], pieces[1]) ? pieces[0] : "FALSE";
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/> as 32 lower-case hex digits.</summary>
#pragma warning disable CA5351 // MD5 is what the peer's protocol uses for these text checks; it protects no secret.
    public static string GetMd5Hash(MD5 md5Hash, string input)
    {
        ArgumentNullException.ThrowIfNull(md5Hash);
        return Convert.ToHexStringLower(md5Hash.ComputeHash(Encoding.UTF8.GetBytes(input)));
    }
#pragma warning restore CA5351

    /// <summary>True when the MD5 text of <paramref name="input"/> equals <paramref name="hash"/>, ignoring letter case.</summary>
    public static bool VerifyMd5Hash(MD5 md5Hash, string input, string hash) =>
        string.Equals(GetMd5Hash(md5Hash, input), hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>Sets the object's active state, only when it differs from <paramref name="activate"/>.</summary>
    public static void ActivateGO(GameObject gameObject, bool activate)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.ActiveSelf != activate)
        {
            gameObject.SetActive(activate);
        }
    }

    /// <summary>Sets the image's enabled state, only when it differs from <paramref name="activate"/>.</summary>
    public static void ActivateImage(Image image, bool activate)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Enabled != activate)
        {
            image.Enabled = activate;
        }
    }
}
