using System.Globalization;
using System.Text;

namespace Quillfray.Game.Core;

/// <summary>Debug text of event records and key/value tables.</summary>
public static class ExtensionMethods
{
    /// <summary>Debug text of a record (texts other than <c>StringValue</c> and the object are not shown).</summary>
    public static string Print(this EventParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"byVal: {param.ByteValue}\r\nstrValue: {param.StringValue}\r\nintValue: {param.IntValue}\r\nflValue: {param.FloatValue}\r\ndouValue: {param.DoubleValue}\r\nboolValue: {param.BoolValue}\r\n");
    }

    /// <summary>"key:value\r\n" for each entry of <paramref name="table"/>, in its order.</summary>
    public static string Debug<TKey, TValue>(this IEnumerable<KeyValuePair<TKey, TValue>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var text = new StringBuilder();
        foreach (var (key, value) in table)
        {
            text.Append(CultureInfo.InvariantCulture, $"{key}:{value}\r\n");
        }

        return text.ToString();
    }
}
