using System.Diagnostics;

namespace Quillfray.Bench.Rooms;

/// <summary>What one load phase measured over its window (warm-up excluded).</summary>
/// <param name="SentPerSecond">Messages sent a second: the offered load.</param>
/// <param name="ReceivedPerSecond">Messages sent in the window that arrived, a second.</param>
/// <param name="P50Microseconds">Median send-to-receive time of one message.</param>
/// <param name="P99Microseconds">99th percentile of the same.</param>
/// <param name="Refused">Calls the service answered with a refusal.</param>
internal sealed record PhaseResult(double SentPerSecond, double ReceivedPerSecond, double P50Microseconds, double P99Microseconds, int Refused);

/// <summary>
/// One load phase: every sender sends for the warm-up and the window, each with one call in flight at most. A paced
/// phase sends each sender's messages at a fixed rate (slots spread evenly over the senders; a slot missed while a
/// call is still out is skipped, not caught up, so no backlog builds in the sender and the rate sent is reported); an
/// unpaced one sends the next message as soon as the last call is answered, which finds the most the service relays.
/// </summary>
internal static class LoadPhase
{
    private static readonly TimeSpan _drain = TimeSpan.FromMilliseconds(200);

    /// <summary>A sender stamps a message with the stopwatch timestamp it passes and answers whether the service took it.</summary>
    public static async Task<PhaseResult> RunAsync(
        IReadOnlyList<Func<long, Task<bool>>> senders, IReadOnlyList<LatencyLog> logs, double messagesPerSecondPerSender, TimeSpan warmUp, TimeSpan window)
    {
        var start = Stopwatch.GetTimestamp();
        var from = start + ToTicks(warmUp);
        var until = from + ToTicks(window);
        foreach (var log in logs)
        {
            log.Open(from, until);
        }

        var interval = double.IsPositiveInfinity(messagesPerSecondPerSender) ? 0 : Stopwatch.Frequency / messagesPerSecondPerSender;
        var counts = await Task.WhenAll(senders.Select((send, i) => Task.Run(() => SendAsync(send, start + (long)(interval * i / senders.Count), interval, from, until))));
        await Task.Delay(_drain); // the last messages reach their handlers
        var seconds = window.TotalSeconds;
        var percentiles = LatencyLog.PercentilesMicroseconds(logs, 50, 99);
        return new PhaseResult(
            counts.Sum(c => c.Sent) / seconds, logs.Sum(log => log.Count) / seconds, percentiles[0], percentiles[1], counts.Sum(c => c.Refused));
    }

    private static async Task<(int Sent, int Refused)> SendAsync(Func<long, Task<bool>> send, long firstSlot, double interval, long from, long until)
    {
        var (sent, refused) = (0, 0);
        var slot = (double)firstSlot;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (interval > 0)
            {
                while (slot < now)
                {
                    slot += interval; // a slot missed while the last call was out is skipped
                }

                if (slot >= until)
                {
                    break;
                }

                await Task.Delay(TimeSpan.FromSeconds((slot - now) / Stopwatch.Frequency));
                now = Stopwatch.GetTimestamp();
            }
            else if (now >= until)
            {
                break;
            }

            var inWindow = now >= from && now < until;
            var taken = await send(now);
            sent += inWindow ? 1 : 0;
            refused += taken ? 0 : 1;
            slot += interval; // a timer may wake early: this slot is used
        }

        return (sent, refused);
    }

    private static long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);
}
