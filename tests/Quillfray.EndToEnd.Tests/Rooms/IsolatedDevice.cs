namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>A <see cref="ShellDevice"/> in a <see cref="DeviceLoadContext"/> of its own, driven from the test's side.</summary>
internal sealed class IsolatedDevice : IAsyncDisposable
{
    private readonly object _device;
    private readonly Type _type;

    /// <summary>
    /// Starts a device on <paramref name="server"/>, its room service reached through <paramref name="rooms"/> when
    /// given; <paramref name="invite"/>, <paramref name="acceptInvite"/>, <paramref name="playerTimeToLive"/> and
    /// <paramref name="rejoinWindow"/>, <paramref name="matchesAllowed"/> and <paramref name="leaveAt"/> are <see cref="ShellDevice"/>'s.
    /// </summary>
    public IsolatedDevice(
        LoopbackServer server, string deviceId, int seed, float matchTime, Uri? rooms = null, string? invite = null, bool acceptInvite = false,
        TimeSpan? playerTimeToLive = null, TimeSpan? rejoinWindow = null, int matchesAllowed = 1, int? leaveAt = null)
    {
        var context = new DeviceLoadContext(deviceId);
        var assembly = context.LoadFromAssemblyPath(typeof(ShellDevice).Assembly.Location);
        _type = assembly.GetType(typeof(ShellDevice).FullName!, throwOnError: true)!;
        _device = Activator.CreateInstance(_type, server.Address, rooms ?? server.Address, server.Settings.PublicKey, server.Settings.FileSigning, deviceId, seed, matchTime, invite, acceptInvite,
            playerTimeToLive, rejoinWindow, matchesAllowed, leaveAt)!;
        Invoke(nameof(ShellDevice.Start));
    }

    /// <summary>The first match's summary, once home shows again after it; null before.</summary>
    public string? SummaryJson => Read<string?>(nameof(ShellDevice.SummaryJson));

    /// <summary>The summaries of the matches completed so far.</summary>
    public IReadOnlyList<string> Summaries => Read<IReadOnlyList<string>>(nameof(ShellDevice.Summaries));

    /// <summary>True while the device waits in a room it created, for a joiner.</summary>
    public bool IsWaitingAsCreator => Read<bool>(nameof(ShellDevice.IsWaitingAsCreator));

    /// <summary>Lets the device start matches until it has started <paramref name="count"/>.</summary>
    public void AllowMatches(int count) => _type.GetMethod(nameof(ShellDevice.AllowMatches))!.Invoke(_device, [count]);

    /// <summary>True while the match clock runs.</summary>
    public bool IsPlaying => Read<bool>(nameof(ShellDevice.IsPlaying));

    /// <summary>How often the room client got back into its room after losing its link.</summary>
    public int Rejoins => Read<int>(nameof(ShellDevice.Rejoins));

    /// <summary>How often the room client gave up getting back into its room.</summary>
    public int RejoinFailures => Read<int>(nameof(ShellDevice.RejoinFailures));

    /// <summary>How many callbacks of the game failed.</summary>
    public int Faults => Read<int>(nameof(ShellDevice.Faults));

    public async ValueTask DisposeAsync() => await (Task)Invoke(nameof(ShellDevice.StopAsync))!;

    private object? Invoke(string method) => _type.GetMethod(method)!.Invoke(_device, null);

    private T Read<T>(string property) => (T)_type.GetProperty(property)!.GetValue(_device)!;
}
