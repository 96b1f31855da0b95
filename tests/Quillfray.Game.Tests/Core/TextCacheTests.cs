/*
 * Checks two caches of display text: NumberTexts, which words scores, points, charges and times,
 * and TextPool, which hands out one string per sequence of letters. Assert.Same fails on an equal
 * but newly built string, so it is what holds the caches to reuse. Assert.Equal covers the
 * wording.
 */
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Core;

public sealed class TextCacheTests
{
    [Theory]
    [InlineData(10f, " pts", "10 pts")]
    [InlineData(0f, " Pkt.", "0 Pkt.")]
    [InlineData(7.5f, " pts", "7.5 pts")]
    [InlineData(1200f, " pts", "1200 pts")]
    public void Word_points_read_as_their_decimal_text_and_the_unit_of_the_interface_language(float points, string unit, string expected) =>
        Assert.Equal(expected, NumberTexts.WithUnit(points, unit));

    /// <summary>
    /// The goal changes between 50 and 30, so a text cached by count alone would come back with the
    /// wrong goal. A count above the goal is not capped: 62 of 50 reads 62/50.
    /// </summary>
    [Theory]
    [InlineData(37f, 50, "37/50")]
    [InlineData(0f, 50, "0/50")]
    [InlineData(62f, 50, "62/50")]
    [InlineData(12f, 30, "12/30")]
    [InlineData(2.5f, 30, "2.5/30")]
    public void A_charge_reads_count_slash_goal_whatever_goal_came_before(float count, int goal, string expected) =>
        Assert.Equal(expected, NumberTexts.Charge(count, goal));

    [Fact]
    public void Number_texts_are_made_once()
    {
        Assert.Same(NumberTexts.Score(42), NumberTexts.Score(42));
        Assert.Same(NumberTexts.Charge(37f, 50), NumberTexts.Charge(37f, 50));
        Assert.Equal("24 pts", NumberTexts.WithUnit(24, " pts"));
        // The same number with another unit must not return the text cached for " pts".
        Assert.Equal("24 Pkt.", NumberTexts.WithUnit(24, " Pkt."));
        Assert.Same(NumberTexts.WithUnit(7, " Pkt."), NumberTexts.WithUnit(7, " " + "Pkt."));
        Assert.Equal("1500 pts", NumberTexts.WithUnit(1500, " pts"));
        Assert.Equal(("007", "x2", "00:59", "12"), (NumberTexts.Score(7), NumberTexts.Times(2), NumberTexts.Time(59.4), NumberTexts.Whole(12)));
    }

    [Fact]
    public void The_pool_hands_out_one_string_per_content_and_knows_the_words_beginnings()
    {
        var pool = new TextPool();
        // The pool stores each beginning once: Q, QU, QUI and QUIT, then QUIE and QUIET, which
        // makes six texts.
        pool.Fill(["QUIT", "QUIET"]);
        var known = pool.Count;

        Assert.Same("QUIT", pool.Get("QUIT".AsSpan()));
        Assert.Equal("QUI", pool.Get("QUIET".AsSpan(0, 3)));
        Assert.Equal(known, pool.Count); // every beginning was there already

        // XYZ begins no filled word, so this call adds it, and the same letters from a
        // StringBuilder must then find that very string.
        var fresh = pool.Get("XYZ".AsSpan());
        Assert.Same(fresh, pool.Get(new System.Text.StringBuilder("XYZ")));
        Assert.Equal(string.Empty, pool.Get([]));

        pool.Fill(["AB"]);
        Assert.Equal(2, pool.Count); // "A" and "AB": a new board starts over
    }

    [Fact]
    public void The_pool_stops_keeping_new_texts_after_its_headroom_but_still_answers_them()
    {
        var pool = new TextPool();
        pool.Fill(["WORD"]);
        for (var i = 0; i < 3000; i++)
        {
            Assert.Equal("P" + i, pool.Get(("P" + i).AsSpan()));
        }

        // The 4 beginnings of WORD stay, and about a thousand of the 3000 new texts are kept.
        // Later ones are still answered correctly, as the loop checks, but no longer stored, which
        // bounds the pool.
        Assert.InRange(pool.Count, 4 + 1000, 4 + 1100);
        Assert.Same("WORD", pool.Get("WORD".AsSpan()));
    }
}
