using System.Reflection;
using System.Runtime.Loader;

namespace Quillfray.EndToEnd.Tests.Rooms;

/// <summary>
/// A load context of its own for one game device: the game's assemblies (and this test assembly, whose
/// <see cref="ShellDevice"/> drives them) load afresh in it, so two devices in one process keep apart the state the
/// game holds class-wide (the event bus, the backend transport, the single instances). Everything else (the runtime,
/// SignalR, xUnit) is shared with the default context.
/// </summary>
internal sealed class DeviceLoadContext(string name) : AssemblyLoadContext(name)
{
    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is not { } simple || !simple.StartsWith("Quillfray.", StringComparison.Ordinal))
        {
            return null;
        }

        var path = Path.Combine(AppContext.BaseDirectory, simple + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }
}
