using Quillfray.Server.Social;

namespace Quillfray.Server.Tests.Social;

public sealed class SocialDirectoryTests
{
    /// <summary>
    /// The second row shows that names must differ by more than letter case. The last one is
    /// cut-off JSON, which must also surface as InvalidDataException rather than as a parser error.
    /// </summary>
    [Theory]
    [InlineData("{\"accounts\":[{\"id\":\"1\",\"name\":\"A\"},{\"id\":\"1\",\"name\":\"B\"}]}", "appears twice")]
    [InlineData("{\"accounts\":[{\"id\":\"1\",\"name\":\"Ann\"},{\"id\":\"2\",\"name\":\"ann\"}]}", "appears twice")]
    [InlineData("{\"accounts\":[{\"id\":\"x1\",\"name\":\"A\"}]}", "digits")]
    [InlineData("{\"accounts\":[{\"id\":\"1\",\"name\":\" \"}]}", "no name")]
    [InlineData("{\"accounts\":[{\"id\":\"1\",\"name\":\"A\"}],\"friendships\":[[\"1\",\"2\"]]}", "unknown account")]
    [InlineData("{\"accounts\":[{\"id\":\"1\",\"name\":\"A\"}],\"friendships\":[[\"1\",\"1\"]]}", "its own friend")]
    [InlineData("{\"accounts\":[{\"id\":\"1\",\"name\":\"A\"}],\"friendships\":[[\"1\"]]}", "pair")]
    [InlineData("{\"friendships\":[]}", "no \"accounts\"")]
    [InlineData("{\"accounts\":[", "not valid")]
    public void Bad_seed_is_refused_with_the_reason(string seed, string reason)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, seed);

            var error = Assert.Throws<InvalidDataException>(() => SocialDirectory.Load(file));

            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // GetTempFileName creates the file on disk, so it is removed even when an assertion
            // throws.
            File.Delete(file);
        }
    }

    [Fact]
    public void Friendships_are_mutual_and_listed_in_seed_order()
    {
        // The pair of 1 and 2 is given in both directions but must be listed once. The pair with 3
        // comes first, yet 2 precedes 3 in the result, so the order is that of the accounts and
        // not of the pairs.
        var directory = new SocialDirectory(
            [new("1", "A"), new("2", "B"), new("3", "C")],
            [("3", "1"), ("1", "2"), ("2", "1")]);

        Assert.Equal(["2", "3"], directory.FriendsOf("1").Select(a => a.Id));
        Assert.Equal(["1"], directory.FriendsOf("2").Select(a => a.Id));
        Assert.Equal(["1"], directory.FriendsOf("3").Select(a => a.Id));
    }

    [Fact]
    public void Portraits_keep_their_look_and_ids_a_digit_apart_spread_over_every_choice()
    {
        var ids = Enumerable.Range(1, 40).Select(i => (1000000000000000L + i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var looks = ids.Select(AvatarPainter.LookOf).ToList();

        Assert.Equal(looks, ids.Select(AvatarPainter.LookOf));
        Assert.Equal(Enum.GetValues<AvatarPainter.HairStyle>().Order(), looks.Select(look => look.Style).Distinct().Order());
        Assert.True(looks.Select(look => look.Ground).Distinct().Count() >= 6, "the grounds hardly vary");
        Assert.True(looks.Distinct().Count() >= 35, "too many alike");
    }
}
