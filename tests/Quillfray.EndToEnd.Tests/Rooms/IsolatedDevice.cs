namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>A <see cref="ShellDevice"/> in a <see cref="DeviceLoadContext"/> of its own, driven from the test's side.</summary>
internal sealed class IsolatedDevice : IAsyncDisposable
{
    private readonly object _device;
    private readonly Type _type;

    /// <summary>
    /// Starts a device on <paramref name="server"/>, its room service reached through <paramref name="rooms"/> when
    /// given; <paramref name="invite"/> and <paramref name="acceptInvite"/> are <see cref="ShellDevice"/>'s.
    /// </summary>
    public IsolatedDevice(LoopbackServer server, string deviceId, int seed, float matchTime, Uri? rooms = null, string? invite = null, bool acceptInvite = false)
    {
        var context = new DeviceLoadContext(deviceId);
        var assembly = context.LoadFromAssemblyPath(typeof(ShellDevice).Assembly.Location);
        _type = assembly.GetType(typeof(ShellDevice).FullName!, throwOnError: true)!;
        _device = Activator.CreateInstance(_type, server.Address, rooms ?? server.Address, server.Settings.PublicKey, server.Settings.FileSigning, deviceId, seed, matchTime, invite, acceptInvite)!;
        Invoke(nameof(ShellDevice.Start));
    }

    /// <summary>The first match's summary, once home shows again after it; null before.</summary>
    public string? SummaryJson => (string?)_type.GetProperty(nameof(ShellDevice.SummaryJson))!.GetValue(_device);

    /// <summary>True while the match clock runs.</summary>
    public bool IsPlaying => (bool)_type.GetProperty(nameof(ShellDevice.IsPlaying))!.GetValue(_device)!;

    /// <summary>How often the room client got back into its room after losing its link.</summary>
    public int Rejoins => (int)_type.GetProperty(nameof(ShellDevice.Rejoins))!.GetValue(_device)!;

    public async ValueTask DisposeAsync() => await (Task)Invoke(nameof(ShellDevice.StopAsync))!;

    private object? Invoke(string method) => _type.GetMethod(method)!.Invoke(_device, null);
}
