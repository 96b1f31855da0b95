/*
 * Checks the game's small helpers for time text, screen shape, hashing, Base64, debug text and
 * activation against fixed inputs, and the form of the swear-word list. The helpers are called
 * directly, without a match. The local clock is the one piece of shared state replaced here, and
 * its test puts it back.
 */
using System.Security.Cryptography;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Core;

public sealed class GenericFunctionsTests
{
    /// <summary>
    /// Fractions are cut, so 59.9 gives 00:59, and whole hours are dropped: 3661 is 1 h 1 min 1 s
    /// and reads 01:01.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(75, "01:15")]
    [InlineData(59.9, "00:59")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "00:00")]
    [InlineData(3661, "01:01")]
    public void GetNiceTime_writes_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, GenericFunctions.GetNiceTime(seconds));

    /// <summary>
    /// The shape is height over width. An exact 2.0 is Ratio2x1, while 1995 / 1000 = 1.995 falls to
    /// Ratio18x9, so the two must stay distinct. A square screen has no kind of its own and counts
    /// as Ratio4x3.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, ScreenRatio.Ratio2x1)]
    [InlineData(1080, 1920, ScreenRatio.Ratio16x9)]
    [InlineData(1536, 2048, ScreenRatio.Ratio4x3)]
    [InlineData(1024, 1280, ScreenRatio.Ratio5x4)]
    [InlineData(1000, 1000, ScreenRatio.Ratio4x3)]
    [InlineData(1000, 1995, ScreenRatio.Ratio18x9)]
    [InlineData(800, 1280, ScreenRatio.Ratio16x10)]
    [InlineData(640, 960, ScreenRatio.Ratio3x2)]
    public void GetRatio_classifies_the_screen_shape(int width, int height, ScreenRatio expected) =>
        Assert.Equal(expected, GenericFunctions.GetRatio(width, height));

    [Fact]
    public void Md5_text_is_lower_case_hex_and_verification_ignores_case()
    {
        using var md5 = MD5.Create();
        var hash = GenericFunctions.GetMd5Hash(md5, "hello");

        Assert.Equal("5d41402abc4b2a76b9719d911017c592", hash);
        Assert.True(GenericFunctions.VerifyMd5Hash(md5, "hello", hash.ToUpperInvariant()));
        // Only the case of the hash is ignored; the text itself stays case-sensitive, since one
        // changed letter gives another hash.
        Assert.False(GenericFunctions.VerifyMd5Hash(md5, "hellO", hash));
    }

    [Fact]
    public void Base64_round_trips_utf8_text()
    {
        // The ñ and the middle dot lie outside ASCII and take two bytes each in UTF-8, so a
        // narrower encoding would lose them.
        var encoded = GenericFunctions.EncodeToBase64("año l·l");
        Assert.Equal("año l·l", GenericFunctions.DecodeFromBase64(encoded));
    }

    [Fact]
    public void Time_conversions_count_whole_seconds_from_their_origin()
    {
        // The time is 65.9 s after 1970, and the expected 65 shows that the fraction is cut.
        var date = new DateTime(1970, 1, 1, 0, 1, 5, 900);
        Assert.Equal(65, GenericFunctions.ConvertDateTimeToSeconds(date, from1970: true));
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 7).Ticks / TimeSpan.TicksPerSecond,
            GenericFunctions.ConvertDateTimeToSeconds(new DateTime(1, 1, 1, 0, 0, 7), from1970: false));

        var previous = GenericFunctions.LocalNow;
        try
        {
            // Here 10.6 s must give 11, so GetLocalTime does not cut the fraction as
            // ConvertDateTimeToSeconds does.
            GenericFunctions.LocalNow = () => new DateTime(1, 1, 1, 0, 0, 10, 600);
            Assert.Equal(11, GenericFunctions.GetLocalTime());
        }
        finally
        {
            // LocalNow is static, so it is restored even when the assertion fails; otherwise later
            // tests would read the fixed time.
            GenericFunctions.LocalNow = previous;
        }
    }

    [Fact]
    public void Print_shows_the_record_fields()
    {
        var text = new EventParam { ByteValue = 1, StringValue = "W", IntValue = 3, FloatValue = 2.5f, DoubleValue = 4, BoolValue = true }.Print();
        // The line ends are \r\n on every platform, so Environment.NewLine would not do outside
        // Windows.
        Assert.Equal("byVal: 1\r\nstrValue: W\r\nintValue: 3\r\nflValue: 2.5\r\ndouValue: 4\r\nboolValue: True\r\n", text);
    }

    [Fact]
    public void Debug_lists_a_table_in_its_order()
    {
        // A list of pairs has a defined order, which the expected text relies on.
        var table = new List<KeyValuePair<string, object>> { new("lang", "EN_US"), new("iscompetitive", true) };
        Assert.Equal("lang:EN_US\r\niscompetitive:True\r\n", table.Debug());
    }

    [Fact]
    public void Activate_helpers_change_only_what_differs()
    {
        var host = new Quillfray.Engine.Hosting.HeadlessHost();
        var panel = host.Runtime.CreateObject("Panel");
        var image = panel.AddComponent<Quillfray.Engine.UI.Image>();

        GenericFunctions.ActivateGO(panel, false);
        GenericFunctions.ActivateImage(image, false);
        Assert.False(panel.ActiveSelf);
        Assert.False(image.Enabled);
        GenericFunctions.ActivateGO(panel, true);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Swear_words_have_the_described_form()
    {
        Assert.Equal(146, Constants.SwearWords.Count);
        // 146 entries with 145 distinct words mean that exactly one word is listed twice, so
        // removing the repeat changes the count above.
        Assert.Equal(145, Constants.SwearWords.Distinct().Count());
        Assert.All(Constants.SwearWords, word => Assert.Matches("^[a-zñ]{3,13}$", word));
    }
}
