/*
 * Checks how the desktop device reports the system language, and the identity and description it
 * gives the game. Locale variables are supplied through a lookup function, so the tests leave the
 * real process environment alone.
 */
using System.Globalization;
using Quillfray.Desktop.Platform;
using Quillfray.Engine.Services;

namespace Quillfray.Desktop.Tests;

public sealed class DesktopDeviceTests
{
    /// <summary>
    /// The encoding after the dot and the modifier after the @ do not affect the language. LC_ALL
    /// wins over LANG: en_US with ca_ES gives Catalan.
    /// </summary>
    [Theory]
    [InlineData("es_ES.UTF-8", null, "Spanish")]
    [InlineData("de_DE@euro", null, "German")]
    [InlineData("pt_BR.UTF-8", null, "Portuguese")]
    [InlineData("en_US.UTF-8", "ca_ES.UTF-8", "Catalan")]
    [InlineData("sv", null, "Swedish")]
    public void The_system_language_comes_from_the_locale_variables(string lang, string? lcAll, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll };

        var culture = DesktopDevice.SystemCulture(name => environment.GetValueOrDefault(name));

        Assert.Equal(expected, DesktopDevice.LanguageName(culture));
    }

    [Theory]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData("C.UTF-8")]
    [InlineData("xx_INVALID!")]
    public void A_neutral_or_unknown_locale_falls_back_to_the_process_culture(string lang)
    {
        // Answers null for other variables, so LANG alone decides.
        var culture = DesktopDevice.SystemCulture(name => name == "LANG" ? lang : null);

        Assert.Equal(CultureInfo.CurrentUICulture, culture);
        // The invariant culture has no language of its own and is reported as English.
        Assert.Equal("English", DesktopDevice.LanguageName(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_device_describes_a_desktop_with_the_id_it_was_given()
    {
        var device = new DesktopDevice("0123456789abcdef0123456789abcdef");

        Assert.Equal("0123456789abcdef0123456789abcdef", device.UniqueId);
        Assert.Equal(DeviceType.Desktop, device.Type);
        Assert.False(string.IsNullOrWhiteSpace(device.Model));
        Assert.False(string.IsNullOrWhiteSpace(device.OperatingSystem));
    }
}
