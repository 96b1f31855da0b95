/*
 * Tests how BackgroundFileWriter coalesces, retries and finishes writes, with a callback in place
 * of the disk. The callback signals _writing, waits for _release, then either throws or records
 * the contents in _written. Tests steer it through _release and _broken, and call Flush or Dispose
 * before they look at _written.
 */
using Microsoft.Extensions.Logging;
using Quillfray.Desktop.Platform;

namespace Quillfray.Desktop.Tests;

public sealed class BackgroundFileWriterTests : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(10);

    private readonly RecordingLogger _logger = new();
    private readonly List<string> _written = [];
    private readonly ManualResetEventSlim _writing = new();
    /// <summary>
    /// Starts open, so writes pass straight through unless a test resets it.
    /// </summary>
    private readonly ManualResetEventSlim _release = new(initialState: true);
    private bool _broken;

    public void Dispose()
    {
        _writing.Dispose();
        _release.Dispose();
    }

    private BackgroundFileWriter Writer() => new("/profile/preferences.json", _logger, (_, contents) =>
    {
        _writing.Set();
        // The wait is bounded, so a gate left closed cannot block the callback forever.
        Assert.True(_release.Wait(_patience));
        if (_broken)
        {
            throw new IOException("disk full");
        }
        _written.Add(contents);
    });

    [Fact]
    public void Write_returns_while_the_disk_is_busy_and_what_is_handed_over_meanwhile_is_coalesced_into_one_write()
    {
        var writer = Writer();
        _release.Reset();

        writer.Write("0");
        // Holds "0" inside the callback before more is handed over; otherwise a later value could
        // replace it before its write began, and "0" would be missing from the result.
        Assert.True(_writing.Wait(_patience));
        for (var i = 1; i <= 100; i++)
        {
            writer.Write(i.ToString());
        }
        _release.Set();
        writer.Flush();

        Assert.Equal(["0", "100"], _written);
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_its_contents_are_written_when_the_disk_is_back()
    {
        var writer = Writer();
        _broken = true;

        writer.Write("first");
        writer.Flush();
        writer.Retry();
        writer.Flush();
        _broken = false;
        writer.Retry();
        writer.Flush();

        Assert.Equal(["first"], _written);
        // The disk was still broken at the first Retry, yet one entry is expected for the whole
        // outage.
        var entry = Assert.Single(_logger.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains("/profile/preferences.json", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Newer_contents_supersede_contents_a_failed_write_left_behind()
    {
        var writer = Writer();
        _broken = true;
        writer.Write("old");
        writer.Flush();

        _broken = false;
        writer.Write("new");
        writer.Flush();

        Assert.Equal(["new"], _written);
    }

    [Fact]
    public void Dispose_writes_the_latest_contents_and_nothing_is_written_after_it()
    {
        var writer = Writer();
        writer.Write("last");
        writer.Dispose();
        Assert.Equal(["last"], _written);

        _broken = true;
        var failing = Writer();
        failing.Write("lost");
        failing.Dispose();
        // With the disk working again, a late write of "lost" would succeed and show up in
        // _written.
        _broken = false;
        failing.Retry();
        failing.Flush();

        Assert.Equal(["last"], _written);
        Assert.Throws<ObjectDisposedException>(() => failing.Write("late"));
    }
}
