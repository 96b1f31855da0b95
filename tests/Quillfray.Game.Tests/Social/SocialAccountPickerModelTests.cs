/*
 * Checks SocialAccountPickerModel on its own, without a screen or provider. Its Offered and Closed
 * events and the login callbacks write into one shared log, so each test compares the order in
 * which they happen as well as their number.
 */
using Quillfray.Game.Social;

namespace Quillfray.Game.Tests.Social;

public sealed class SocialAccountPickerModelTests
{
    private static readonly SocialAccountChoice Alba = new("1", "Alba Reyes", new Uri("http://127.0.0.1/social/1/picture"));
    private static readonly SocialAccountChoice Bruno = new("2", "Bruno Keller", new Uri("http://127.0.0.1/social/2/picture"));
    private readonly SocialAccountPickerModel _model = new();
    private readonly List<string> _log = [];

    public SocialAccountPickerModelTests()
    {
        // Reads Accounts inside the handler, so the model must have filled the list before it
        // raises Offered.
        _model.Offered += () => _log.Add("offered " + string.Join(",", _model.Accounts.Select(a => a.Name)));
        _model.Closed += () => _log.Add("closed");
    }

    [Fact]
    public void A_choice_answers_the_login_once_and_closes_the_offer()
    {
        _model.Pick([Alba, Bruno], a => _log.Add("answer " + a?.Name));

        _model.Choose(Bruno);
        // The first choice has used up the callback; this choice and the Cancel after it must add
        // nothing to the log.
        _model.Choose(Alba);
        _model.Cancel();

        // "closed" stands before the answer, so a callback that looks at the model finds the offer
        // already gone.
        Assert.Equal(["offered Alba Reyes,Bruno Keller", "closed", "answer Bruno Keller"], _log);
        Assert.False(_model.IsOpen);
        Assert.Empty(_model.Accounts);
    }

    [Fact]
    public void An_account_not_offered_is_ignored_and_a_new_offer_cancels_the_open_one()
    {
        _model.Pick([Alba], a => _log.Add("first " + (a?.Name ?? "cancelled")));
        // Bruno exists but is not in this offer, so the choice is dropped and the offer stays
        // open.
        _model.Choose(Bruno);
        Assert.True(_model.IsOpen);

        // The open offer is closed and answered with null before the new one is announced, so the
        // first login is not left waiting.
        _model.Pick([Bruno], a => _log.Add("second " + (a?.Name ?? "cancelled")));
        _model.Cancel();

        Assert.Equal(["offered Alba Reyes", "closed", "first cancelled", "offered Bruno Keller", "closed", "second cancelled"], _log);
    }
}
