using System.Runtime.InteropServices;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// The system's ICU library, where .NET reads culture data on Linux. Without one the runtime would abort at the first
/// use of a culture, so before any, the game turns to the invariant culture data instead: it then starts in English,
/// since the system language cannot be named.
/// </summary>
internal static class CultureDataCheck
{
    private const int OldestIcuVersion = 50;
    private const int NewestIcuVersion = 150;

    /// <summary>What the player is told when ICU is missing (and the game has turned to invariant data), or null.</summary>
    public static string? FallBackWhenMissing()
    {
        if (!OperatingSystem.IsLinux() || IcuLoads())
        {
            return null;
        }

        AppContext.SetSwitch("System.Globalization.Invariant", true);
        return "The ICU library is not installed (on Debian: apt install libicu72, or the libicu of your release): "
            + "the system language cannot be read and the game starts in English.";
    }

    private static bool IcuLoads()
    {
        for (var version = NewestIcuVersion; version >= OldestIcuVersion; version--)
        {
            if (NativeLibrary.TryLoad($"libicuuc.so.{version}", out var icu))
            {
                NativeLibrary.Free(icu);
                return true;
            }
        }

        return NativeLibrary.TryLoad("libicuuc.so", out _);
    }
}
