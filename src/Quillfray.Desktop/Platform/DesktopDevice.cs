/*
 * Describes the host computer to the engine through IDevice. The values are worked out once, while
 * the object is constructed, so later changes to the environment do not show. The id is supplied
 * by the caller; the language goes from locale variables to a culture, then to its English name.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Quillfray.Engine.Services;

namespace Quillfray.Desktop.Platform;

/// <summary>This computer as the game sees it: the per-profile device id, the hardware model, the system language.</summary>
internal sealed class DesktopDevice(string uniqueId) : IDevice
{
    public string UniqueId { get; } = uniqueId;

    public string Model { get; } = ReadModel();

    public string Name { get; } = Environment.MachineName;

    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    public string SystemLanguage { get; } = LanguageName(SystemCulture());

    public DeviceType Type => DeviceType.Desktop;

    /// <summary>The English name of a culture's language ("Spanish"), "English" for the invariant culture.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        // A regional culture is reduced to its parent, es-ES to es, so the name carries no
        // country; the invariant culture is its own parent and stays as it is.
        var neutral = culture.IsNeutralCulture || culture.Parent == CultureInfo.InvariantCulture ? culture : culture.Parent;
        return neutral == CultureInfo.InvariantCulture ? "English" : neutral.EnglishName;
    }

    /// <summary>The culture of LC_ALL, LC_MESSAGES or LANG ("es_ES.UTF-8"), else the process's UI culture.</summary>
    public static CultureInfo SystemCulture(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            // These values name no language, so the search goes on to the next variable.
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
            {
                continue;
            }
            // Drops encoding and modifier, then uses .NET's separator: "es_ES.UTF-8" becomes
            // "es-ES". A name .NET rejects moves the loop on.
            var name = value.Split('.', '@')[0].Replace('_', '-');
            try
            {
                return CultureInfo.GetCultureInfo(name);
            }
            catch (CultureNotFoundException)
            {
            }
        }
        return CultureInfo.CurrentUICulture;
    }

    private static string ReadModel()
    {
        try
        {
            // Linux exposes the hardware name here; a missing, unreadable or blank file leads to
            // the architecture-based name below, such as "Desktop x64".
            var product = File.ReadAllText("/sys/class/dmi/id/product_name").Trim();
            if (product.Length > 0)
            {
                return product;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return $"Desktop {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";
    }
}
