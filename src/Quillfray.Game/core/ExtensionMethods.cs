using System.Globalization;
using System.Text;

namespace Quillfray.Game.Core;

/// <summary>Debug text of event records and key/value tables.</summary>
public static class ExtensionMethods
{
    /// <summary>Debug text of a record (texts other than <c>strValue</c> and the object are not shown).</summary>
    public static string Print(this EventParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"byVal: {param.byteValue}\r\nstrValue: {param.strValue}\r\nintValue: {param.intValue}\r\nflValue: {param.flValue}\r\ndouValue: {param.douValue}\r\nboolValue: {param.boolValue}\r\n");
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
