namespace Quillfray.Online.Contracts;

/// <summary>
/// The numbers of the in-room messages seen on one side of a seat: the highest, and which of the 64 below it, since
/// numbered messages may cross on the way. A number seen before is a repeat. The client keeps one for what reached its
/// seat (a rejoin's replay and a stateful resume may both bring the same message); the service keeps one for what each
/// seat sent (a message resent after a rejoin whose first sending had reached the service).
/// </summary>
public sealed class SeenEventNumbers
{
    private const int Window = 64;

    /// <summary>Bit i set: the number <see cref="Highest"/> - 1 - i has arrived.</summary>
    private ulong _below;

    /// <summary>The highest number that arrived; 0 before the first. A rejoin asks for the messages after it.</summary>
    public long Highest { get; private set; }

    /// <summary>Takes the number when it is new; false for a repeat (or one too old to tell, which is dropped too).</summary>
    public bool TryTake(long number)
    {
        if (number > Highest)
        {
            var step = number - Highest;
            _below = step >= Window ? 0 : _below << (int)step;
            if (step <= Window && Highest > 0)
            {
                _below |= 1UL << (int)(step - 1);
            }

            Highest = number;
            return true;
        }

        var back = Highest - number;
        if (number <= 0 || back == 0 || back > Window)
        {
            return false;
        }

        var bit = 1UL << (int)(back - 1);
        if ((_below & bit) != 0)
        {
            return false;
        }

        _below |= bit;
        return true;
    }

    /// <summary>A new seat: its numbers start again from 1.</summary>
    public void Reset() => (_below, Highest) = (0, 0);
}
