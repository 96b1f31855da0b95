/*
 * Checks how the match rules travel from title-data JSON into the static GameConfig, either
 * through the PlayerLoaded event or by a direct call of GameplayConfReader.Apply. Apply stores the
 * values it can read and returns what it rejected, so an empty result means that every rule was
 * taken. The rules, the lookup and the bus are class-wide, so they are put back around each test.
 */
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Core;

public sealed class GameplayConfReaderTests : IDisposable
{
    public GameplayConfReaderTests() => GameConfig.ResetToDefaults();

    public void Dispose()
    {
        GameConfig.ResetToDefaults();
        GameConfig.TitleDataLookup = null;
        EventManager.Shutdown();
    }

    [Fact]
    public void Every_login_reads_the_rules_from_the_title_data_once()
    {
        var reads = 0;
        GameConfig.TitleDataLookup = key =>
        {
            reads++;
            return key == Constants.TitleDataGameplayConf ? """{"matchtime":45,"multiplier":"3"}""" : null;
        };
        GameConfig.Listen();
        // The bus runs a listener twice if it is added twice, so this second call must not
        // subscribe again; otherwise reads would be 2.
        GameConfig.Listen();

        EventManager.TriggerEvent(GameEvent.PlayerLoaded);

        Assert.Equal(1, reads);
        // 45 comes from a JSON number, 3 from a numeric string, and 10 is the default kept because
        // the text has no freezeseconds.
        Assert.Equal((45f, 3, 10), (GameConfig.MatchTime, GameConfig.MultiplierValue, GameConfig.FreezeSeconds));
    }

    [Fact]
    public void Build_defaults_hold_before_any_login()
    {
        Assert.Equal(90f, GameConfig.MatchTime);
        Assert.Equal(10, GameConfig.FreezeSeconds);
        Assert.Equal(50, GameConfig.FreezeScoreToUse);
        Assert.Equal(1, GameConfig.ShuffleUses);
        Assert.Equal(10, GameConfig.SecondsToActivateWarning);
        Assert.Equal(2, GameConfig.MultiplierValue);
        Assert.Equal(5, GameConfig.MaxLives);
        Assert.Equal(1800, GameConfig.SecondsForNewLife);
    }

    [Fact]
    public void A_second_login_replaces_every_rule_with_numbers_or_numeric_strings()
    {
        // Moves all eight rules off their defaults first, so a rule that the second text failed to
        // replace would show. In that text shuffleuses is 0, which must count as a value and not
        // as missing.
        GameplayConfReader.Apply("""{"matchtime":"60.5","freezeseconds":"7","freezescoretouse":40,"shuffleuses":"2","warningactivateat":"15","multiplier":"3","maxlives":"4","secondsfornewlive":"600"}""");
        var rejected = GameplayConfReader.Apply("""{"matchtime":120,"freezeseconds":8,"freezescoretouse":30,"shuffleuses":0,"warningactivateat":5,"multiplier":4,"maxlives":3,"secondsfornewlive":900}""");

        Assert.Empty(rejected);
        Assert.Equal((120f, 8, 30, 0, 5, 4, 3, 900), (GameConfig.MatchTime, GameConfig.FreezeSeconds, GameConfig.FreezeScoreToUse,
            GameConfig.ShuffleUses, GameConfig.SecondsToActivateWarning, GameConfig.MultiplierValue, GameConfig.MaxLives,
            GameConfig.SecondsForNewLife));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void Text_that_is_not_an_object_changes_nothing(string json)
    {
        Assert.NotEmpty(GameplayConfReader.Apply(json));
        Assert.Equal(90f, GameConfig.MatchTime);
    }

    [Fact]
    public void Missing_or_malformed_keys_keep_their_values()
    {
        // Three ways to be rejected: a string that is no number, a value of the wrong type, and an
        // absent key such as maxlives. The good freezeseconds is still stored, so one bad key does
        // not void the rest.
        var rejected = GameplayConfReader.Apply("""{"matchtime":"abc","freezeseconds":12,"multiplier":true}""");

        Assert.Contains("matchtime", rejected);
        Assert.Contains("multiplier", rejected);
        Assert.Contains("maxlives", rejected);
        Assert.Equal(90f, GameConfig.MatchTime);
        Assert.Equal(12, GameConfig.FreezeSeconds);
        Assert.Equal(2, GameConfig.MultiplierValue);
    }
}
