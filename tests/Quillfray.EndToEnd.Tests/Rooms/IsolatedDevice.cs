namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>A <see cref="ShellDevice"/> in a <see cref="DeviceLoadContext"/> of its own, driven from the test's side.</summary>
internal sealed class IsolatedDevice : IAsyncDisposable
{
    private readonly object _device;
    private readonly Type _type;

    /// <summary>
    /// Starts a device on <paramref name="server"/>, its room service reached through <paramref name="rooms"/> and its
    /// backend through <paramref name="backend"/> when given; <paramref name="invite"/>, <paramref name="acceptInvite"/>,
    /// <paramref name="playerTimeToLive"/>, <paramref name="rejoinWindow"/>, <paramref name="matchesAllowed"/>,
    /// <paramref name="preferences"/>, <paramref name="leaveAt"/> and <paramref name="rematch"/> are <see cref="ShellDevice"/>'s.
    /// </summary>
    public IsolatedDevice(
        IGameServer server, string deviceId, int seed, float matchTime, Uri? rooms = null, string? invite = null, bool acceptInvite = false,
        TimeSpan? playerTimeToLive = null, TimeSpan? rejoinWindow = null, int matchesAllowed = 1, Uri? backend = null, string? preferences = null,
        int? leaveAt = null, bool rematch = false)
    {
        var context = new DeviceLoadContext(deviceId);
        var assembly = context.LoadFromAssemblyPath(typeof(ShellDevice).Assembly.Location);
        _type = assembly.GetType(typeof(ShellDevice).FullName!, throwOnError: true)!;
        _device = Activator.CreateInstance(_type, backend ?? server.Address, rooms ?? server.Address, server.Settings.PublicKey, server.Settings.FileSigning, deviceId, seed, matchTime, invite, acceptInvite,
            playerTimeToLive, rejoinWindow, matchesAllowed, preferences, leaveAt, rematch)!;
        Invoke(nameof(ShellDevice.Start));
    }

    /// <summary>The session token of the device's login, once it logged in; null before.</summary>
    public string? SessionToken => Read<string?>(nameof(ShellDevice.SessionToken));

    /// <summary>The first match's summary, once home shows again after it; null before.</summary>
    public string? SummaryJson => Read<string?>(nameof(ShellDevice.SummaryJson));

    /// <summary>The summaries of the matches completed so far.</summary>
    public IReadOnlyList<string> Summaries => Read<IReadOnlyList<string>>(nameof(ShellDevice.Summaries));

    /// <summary>True while the device waits in a room it created, for a joiner.</summary>
    public bool IsWaitingAsCreator => Read<bool>(nameof(ShellDevice.IsWaitingAsCreator));

    /// <summary>True while the device's room is one it created.</summary>
    public bool IsRoomCreator => Read<bool>(nameof(ShellDevice.IsRoomCreator));

    /// <summary>Lets the device start matches until it has started <paramref name="count"/>.</summary>
    public void AllowMatches(int count) => _type.GetMethod(nameof(ShellDevice.AllowMatches))!.Invoke(_device, [count]);

    /// <summary>True while the match clock runs.</summary>
    public bool IsPlaying => Read<bool>(nameof(ShellDevice.IsPlaying));

    /// <summary>How many times faster than real time the device's clock runs.</summary>
    public double TimeScale
    {
        get => Read<double>(nameof(ShellDevice.TimeScale));
        set => _type.GetProperty(nameof(ShellDevice.TimeScale))!.SetValue(_device, value);
    }

    /// <summary>Seconds on the device's clock since it started.</summary>
    public double GameTime => Read<double>(nameof(ShellDevice.GameTime));

    /// <summary>The profile's stored values, to start its next run with; read after <see cref="DisposeAsync"/>.</summary>
    public string Preferences => Read<string>(nameof(ShellDevice.Preferences));

    /// <summary>True while the profile keeps a match result or a spent life for the server.</summary>
    public bool KeepsCalls => Read<bool>(nameof(ShellDevice.KeepsCalls));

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
