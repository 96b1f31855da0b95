/*
 * Compares what the transport recorded, words beside their numbers, before and after a rejoin
 * whose answer is marked as recovered. Send puts one word through the client, and RecoveredRejoin
 * builds the marked answer, which has to be queued before the rejoin starts. Further tests cover
 * the receiving side, which drops repeats, and searches that are refused while the link stays up.
 */
using Quillfray.Game.Core;
using Quillfray.Game.Online;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Tests.Online;

/// <summary>
/// A room recovered on another node after the death of the one that held it: the messages in flight died there, so
/// each side's first rejoin sends every message of its seat again, and the other side drops those it has by their
/// sender's numbers.
/// </summary>
public sealed class RoomRecoveryTests : IDisposable
{
    private readonly OnlineFixture _device = new();

    public void Dispose() => _device.Dispose();

    private ScriptedRoomTransport Service => _device.Transport;

    [Fact]
    public void The_service_telling_of_a_recovered_room_starts_a_rejoin_that_sends_every_message_again_under_its_own_number()
    {
        _device.ConnectAndJoin();
        Send("MESA");
        Send("PERA");

        // Queued first, since the notice on the next line starts the rejoin without a cut or a
        // reconnect.
        Service.AnswerNextJoin(RecoveredRejoin());
        _device.OnMain(() => Service.Listener.RoomRecovered(ScriptedRoomTransport.RoomName));
        Send("LUNA");

        Assert.Equal([(ScriptedRoomTransport.RoomName, 0L)], Service.Rejoins);
        Assert.Equal(["MESA", "PERA", "MESA", "PERA", "LUNA"], Service.Sent.Select(m => m.StringValue));
        // The resends keep 1 and 2, by which the other side knows them as repeats, and LUNA goes
        // on with 3. New numbers would make the old words count twice.
        Assert.Equal([1L, 2L, 1L, 2L, 3L], Service.SentNumbers);
    }

    [Fact]
    public void After_a_lost_link_the_recovered_rejoin_sends_the_seats_messages_and_the_unsent_one_once_each_in_order()
    {
        _device.ConnectAndJoin();
        Send("MESA");
        Service.Cut();
        Send("CASA"); // not taken: the link is down
        Service.AnswerNextJoin(RecoveredRejoin());

        _device.Host.Step(1);
        _device.Host.RunFrames(5);

        // MESA appears twice, once from before the cut and once as the resend. CASA was not taken
        // the first time, so it appears once, as number 2.
        Assert.Equal(["MESA", "MESA", "CASA"], Service.Sent.Select(m => m.StringValue));
        Assert.Equal([1L, 1L, 2L], Service.SentNumbers);
    }

    [Fact]
    public void A_rejoin_of_a_room_that_was_not_recovered_sends_only_what_the_service_did_not_take()
    {
        _device.ConnectAndJoin();
        Send("MESA");
        Service.AnswerNextJoin(RoomReply.Joined(ScriptedRoomTransport.Rejoined(ScriptedRoomTransport.Created())));

        // A notice that names a room other than the current one starts no rejoin.
        _device.OnMain(() => Service.Listener.RoomRecovered("another room"));
        Assert.Empty(Service.Rejoins);
        Service.Cut();
        _device.Host.Step(1);
        _device.Host.RunFrames(5);

        Assert.Equal(["MESA"], Service.Sent.Select(m => m.StringValue));
    }

    [Fact]
    public void A_word_sent_again_after_the_recovery_reaches_the_match_once_though_the_service_numbers_it_anew()
    {
        _device.ConnectAndJoin();
        // Far above the service's earlier numbers 1 and 2, so the resent words look new by the
        // service's number and only the sender's number can show them as repeats.
        const long Recovered = (1L << 40) + 2;

        _device.OnMain(() =>
        {
            Service.DeliverFrom(1, 1, "ONE");
            Service.DeliverFrom(2, 2, "TWO");
            Service.DeliverFrom(Recovered + 1, 1, "ONE"); // the sender's resends after the recovery
            Service.DeliverFrom(Recovered + 2, 2, "TWO");
            Service.DeliverFrom(Recovered + 3, 3, "THREE");
            Service.DeliverFrom(Recovered + 3, 3, "THREE"); // a stateful resume's repeat of the service's number
            // Sender number 0 is not compared with the numbers seen, so the word passes although 3
            // came before it.
            Service.DeliverFrom(Recovered + 4, 0, "UNNUMBERED");
        });

        Assert.Equal(["ONE", "TWO", "THREE", "UNNUMBERED"], _device.OpponentWords.Select(word => word.Word));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(RoomMembership.MaxSearchRetries, true)]
    [InlineData(RoomMembership.MaxSearchRetries + 1, false)]
    public void A_search_the_service_failed_while_the_link_stayed_up_is_asked_again_a_few_times(int failures, bool seated)
    {
        _device.Connect();
        for (var failure = 0; failure < failures; failure++)
        {
            Service.AnswerNextJoin(RoomReply.Refused(RoomError.NotConnected, "the waiting line's node died"));
        }

        _device.OnMain(() => _device.RoomClient.JoinRoom(null));
        // One step more than there are refusals, to give each repeated search time to run.
        for (var second = 0; second <= failures; second++)
        {
            _device.Host.Step(1);
        }

        // One refusal makes two searches, the second of which is seated. With one refusal more
        // than the retries allow, the first search and its retries use up all of them, and a
        // single join failure is reported.
        Assert.Equal(Math.Min(failures, RoomMembership.MaxSearchRetries) + 1, Service.RandomJoins.Count);
        Assert.Equal((seated ? 1 : 0, seated ? 0 : 1), (_device.Joins.Count, _device.JoinFailures.Count));
    }

    [Fact]
    public void The_client_asks_for_its_messages_with_their_senders_numbers()
    {
        _device.Connect();

        // Dropping resends relies on the sender's numbers, so the client has to ask for them when
        // it introduces itself.
        Assert.True(Assert.Single(Service.Introductions).TakesSenderNumbers);
    }

    private static RoomReply RecoveredRejoin() =>
        RoomReply.Joined(ScriptedRoomTransport.Rejoined(ScriptedRoomTransport.Created()) with { Recovered = true });

    /// <summary>
    /// Byte value 0 is a match kind, the sort of message that is numbered and kept for resending.
    /// </summary>
    private void Send(string word) => _device.OnMain(() => _device.RoomClient.SendEvent(new EventParam { ByteValue = 0, StringValue = word }));
}
