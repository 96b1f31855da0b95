using Quillfray.Game.Core;
using Quillfray.Game.Match;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// Carries the messages of a match between the two devices of a room: a record handed to <see cref="Send"/> goes to
/// the service as the eight values of the hub call "SendEvent", reaches the other player only as "ReceiveEvent", and
/// arrives there as a <see cref="RoomMessage"/> through <see cref="Received"/>; the match's own kinds (a scored word, a
/// freeze) also go to the match's <see cref="OpponentFeed"/>, where the match hears the bot's words the same way. The
/// room client creates it on its first connection, and every message goes out on the client's one call path, in order.
/// A message the service could not take because the link was down (not connected, or a new connection not yet back in
/// the room) is kept and sent once more after the rejoin (<see cref="ResendUnsent"/>), so no word of a short outage is lost. Each message of a room
/// carries its own number, from 1, the same when it is sent again: one whose first sending did reach the service (only
/// its answer was lost with the link) is then not relayed twice. The numbers go on across the matches of one room (a
/// rematch), and the match's own kinds and the rematch ask carry the board id of their match
/// (<see cref="BeginMatch"/>): one of another match, or a match kind after its match ended (<see cref="EndMatch"/>),
/// is dropped, so a late word of the first match never counts in the second. The seat's messages are kept too (the
/// last <see cref="MaxKeptMessages"/>): a room recovered on another node after its node's death lost those in flight,
/// so the first rejoin there sends them all again (<see cref="ResendAll"/>) and the others drop the ones they have by
/// their numbers. Main thread only.
/// </summary>
public sealed class RoomMessenger
{
    private readonly RoomCaller _caller;
    private readonly Func<OpponentFeed?> _opponentFeed;
    /// <summary>The seat's messages kept for a room recovered on another node: more than a match sends.</summary>
    public const int MaxKeptMessages = 512;

    private readonly Queue<OutgoingMessage> _unsent = new();
    private readonly Queue<OutgoingMessage> _sent = new();

    /// <summary>The number of the last message sent in the current room.</summary>
    private long _lastNumber;

    /// <summary>True from <see cref="EndMatch"/> to the next <see cref="BeginMatch"/>: the match's own kinds are late.</summary>
    private bool _matchEnded;

    internal RoomMessenger(RoomCaller caller, Func<OpponentFeed?> opponentFeed)
    {
        _caller = caller;
        _opponentFeed = opponentFeed;
    }

    /// <summary>A message of the other player, once per message, in the order the service relayed them.</summary>
    public event Action<RoomMessage>? Received;

    /// <summary>The board of the current (or last) match of the room, which its messages carry; 0 before the first board.</summary>
    public int MatchBoardId { get; private set; }

    /// <summary>The messages from now on belong to the match on <paramref name="boardId"/>, which both devices know.</summary>
    public void BeginMatch(int boardId)
    {
        MatchBoardId = boardId;
        _matchEnded = false;
    }

    /// <summary>The match is over: its words, freezes and leaving that arrive later are dropped; a rematch ask still comes.</summary>
    public void EndMatch() => _matchEnded = true;

    /// <summary>
    /// Sends the record's eight values (a match kind's double value replaced by <see cref="MatchBoardId"/>); they are
    /// read before this returns, so the sender may reuse the record.
    /// </summary>
    public void Send(EventParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        var kind = (RoomMessageKind)param.ByteValue;
        var doubleValue = IsTaggedKind(kind) ? MatchBoardId : param.DoubleValue;
        var message = new OutgoingMessage(
            ++_lastNumber, param.ByteValue, param.StringValue, param.ExtraInfo, param.IntValue, param.FloatValue, param.BoolValue, doubleValue,
            param.BoardModifiersInfo);
        Keep(message);
        Transmit(message);
    }

    /// <summary>After a rejoin: sends the messages kept while the link was down, in the order they were first sent.</summary>
    public void ResendUnsent()
    {
        OutgoingMessage[] kept = [.. _unsent];
        _unsent.Clear();
        foreach (var message in kept)
        {
            Transmit(message);
        }
    }

    /// <summary>
    /// After the first rejoin of a room recovered on another node: sends every message of the seat once more, in the
    /// order of their numbers (the others drop those they have), the unsent ones among them.
    /// </summary>
    public void ResendAll()
    {
        OutgoingMessage[] all = [.. _sent.UnionBy(_unsent, message => message.Number).OrderBy(message => message.Number)];
        _unsent.Clear();
        foreach (var message in all)
        {
            Transmit(message);
        }
    }

    /// <summary>Forgets the kept messages: their room is gone (a new room, or a rejoin that failed).</summary>
    public void ForgetUnsent()
    {
        _unsent.Clear();
        _sent.Clear();
    }

    /// <summary>
    /// The messages from now on are those of a new seat (not one taken back): numbered from 1 again, as the service
    /// counts a seat's numbers from its start. The kept ones take the first numbers, in order, so that a rejoin into a
    /// new seat sends them as the seat's own and no later message is taken for a repeat of one.
    /// </summary>
    public void StartNewSeat()
    {
        _lastNumber = 0;
        _sent.Clear();
        OutgoingMessage[] kept = [.. _unsent];
        _unsent.Clear();
        foreach (var message in kept)
        {
            var renumbered = message with { Number = ++_lastNumber };
            Keep(renumbered);
            _unsent.Enqueue(renumbered);
        }
    }

    /// <summary>Hands a message of the other player to the game; an unknown kind is dropped.</summary>
    public void Receive(RoomMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Enum.IsDefined(message.Kind))
        {
            return;
        }

        if (IsLate(message))
        {
            GameLog.Debug($"Message {message.Kind} of the match on board {message.DoubleValue} arrived after it and was dropped");
            return;
        }

        Received?.Invoke(message);
        if (message.Kind == RoomMessageKind.NewScore)
        {
            // The sender's record: the word, its points (a whole number carried as a float), the sender's total, the path.
            _opponentFeed()?.ScoreWord(new OpponentWord(
                message.StringValue ?? string.Empty, (int)message.FloatValue, message.IntValue, message.ExtraInfo ?? string.Empty));
        }
        else if (message.Kind == RoomMessageKind.Freeze)
        {
            _opponentFeed()?.FreezePlayer();
        }
        else if (message.Kind == RoomMessageKind.PlayerLeft)
        {
            _opponentFeed()?.Leave();
        }
    }

    /// <summary>The kinds that belong to one match: its own, and the rematch ask after it.</summary>
    private static bool IsTaggedKind(RoomMessageKind kind) =>
        kind is RoomMessageKind.NewScore or RoomMessageKind.Freeze or RoomMessageKind.PlayerLeft or RoomMessageKind.Rematch;

    /// <summary>A message of another match than the current one, or a match kind once the match has ended.</summary>
    private bool IsLate(RoomMessage message) =>
        IsTaggedKind(message.Kind)
        && (message.DoubleValue != MatchBoardId || (_matchEnded && message.Kind != RoomMessageKind.Rematch));

    private void Transmit(OutgoingMessage message) => _caller.Call(
        hub => hub.SendEvent(
            message.Kind, message.StrValue, message.StrExtraInfo, message.IntValue, message.FlValue, message.BoolValue, message.DouValue, message.Modifiers,
            message.Number),
        reply =>
        {
            if (reply.Error is RoomError.NotConnected or RoomError.NotInRoom)
            {
                _unsent.Enqueue(message);
            }
            else if (!reply.Succeeded)
            {
                GameLog.Debug($"Message {message.Kind} not relayed: {reply.Error} {reply.Message}");
            }
        });

    private void Keep(OutgoingMessage message)
    {
        if (_sent.Count == MaxKeptMessages)
        {
            _sent.Dequeue();
        }

        _sent.Enqueue(message);
    }

    private sealed record OutgoingMessage(
        long Number,
        byte Kind, string? StrValue, string? StrExtraInfo, int IntValue, float FlValue, bool BoolValue, double DouValue, string? Modifiers);
}
