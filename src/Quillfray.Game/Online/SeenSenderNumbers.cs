using Quillfray.Online.Contracts;

namespace Quillfray.Game.Online;

/// <summary>
/// The senders' own numbers of the in-room messages that reached this seat, per sender (its actor number): a sender
/// numbers its messages from 1 and keeps them across a rejoin, and sends them all again after its room was recovered
/// on another node, so one that arrived already is a repeat. A sender's messages reach this seat in the order it sent
/// them. Main thread only.
/// </summary>
internal sealed class SeenSenderNumbers
{
    private readonly Dictionary<int, SeenEventNumbers> _bySender = [];

    /// <summary>True the first time a sender's number arrives (always for 0, an unnumbered message).</summary>
    public bool TryTake(int senderActor, long senderNumber)
    {
        if (senderNumber == 0)
        {
            return true;
        }

        if (!_bySender.TryGetValue(senderActor, out var seen))
        {
            _bySender[senderActor] = seen = new SeenEventNumbers();
        }

        return seen.TryTake(senderNumber);
    }

    /// <summary>A new seat: nothing of its room has arrived yet.</summary>
    public void Reset() => _bySender.Clear();
}
