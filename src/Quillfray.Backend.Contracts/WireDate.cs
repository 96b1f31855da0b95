using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillfray.Backend.Contracts;

/// <summary>The date texts of the wire: written in UTC as <see cref="Format"/>, read in any of <see cref="ReadFormats"/>.</summary>
public static class WireDate
{
    /// <summary>The format dates are written in ("yyyy-MM-ddTHH:mm:ss.FFFZ"), always in UTC.</summary>
    public const string Format = "yyyy-MM-ddTHH:mm:ss.FFFZ";

    /// <summary>Dates read as written: a "Z" value stays UTC, an unmarked one stays unspecified.</summary>
    public const DateTimeStyles Styles = DateTimeStyles.RoundtripKind;

    /// <summary>The 15 accepted date-time text formats, in order (older servers wrote some of the others).</summary>
    public static ReadOnlyCollection<string> ReadFormats { get; } = new(
    [
        "yyyy-MM-ddTHH:mm:ss.FFFFFFZ", "yyyy-MM-ddTHH:mm:ss.FFFFZ", Format, "yyyy-MM-ddTHH:mm:ss.FFZ",
        "yyyy-MM-ddTHH:mm:ssZ", "yyyy-MM-dd HH:mm:ssZ", "yyyy-MM-dd HH:mm:ss.FFFFFF", "yyyy-MM-dd HH:mm:ss.FFFF",
        "yyyy-MM-dd HH:mm:ss.FFF", "yyyy-MM-dd HH:mm:ss.FF", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm.ss.FFFF",
        "yyyy-MM-dd HH:mm.ss.FFF", "yyyy-MM-dd HH:mm.ss.FF", "yyyy-MM-dd HH:mm.ss",
    ]);

    private static readonly string[] ReadFormatArray = [.. ReadFormats];

    /// <summary>The wire text of <paramref name="date"/> (converted to UTC first).</summary>
    public static string ToText(DateTime date) => date.ToUniversalTime().ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads a date in any of the accepted formats.</summary>
    public static bool TryParse(string? text, out DateTime date) =>
        DateTime.TryParseExact(text, ReadFormatArray, CultureInfo.InvariantCulture, Styles, out date);
}

/// <summary>Writes and reads a <see cref="DateTime"/> member as a wire date text; a text that is no date is refused.</summary>
public sealed class WireDateConverter : JsonConverter<DateTime>
{
    /// <inheritdoc />
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString();
        return WireDate.TryParse(text, out var date) ? date : throw new JsonException($"Not a date: {text}");
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(WireDate.ToText(value));
}
