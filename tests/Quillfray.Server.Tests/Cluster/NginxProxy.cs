using System.Diagnostics;
using System.Net.Sockets;

namespace Quillfray.Server.Tests.Cluster;

/// <summary>
/// A real nginx (its own process, in a folder of its own) run with the shipped <c>deploy/nginx-cluster.conf</c>,
/// pointed at the given nodes and listening on a free loopback port, with two workers. One line is added for the tests: the room
/// location's answers name the node nginx chose (<see cref="NodeHeader"/>), so a test can tell where a session's room
/// connection goes.
/// </summary>
public sealed class NginxProxy : IAsyncDisposable
{
    /// <summary>The header naming the node (its address) that answered a request to /rooms.</summary>
    public const string NodeHeader = "X-Quillfray-Node";

    private const string ShippedConfig = "nginx-cluster.conf";
    private static readonly string[] _shippedNodes = ["127.0.0.1:8091", "127.0.0.1:8092", "127.0.0.1:8093"];
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    private readonly string _folder;

    private NginxProxy(Process process, string folder, Uri address)
    {
        _process = process;
        _folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The nginx executable, or null when it is not installed.</summary>
    public static string? Executable => new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Starts nginx in front of <paramref name="nodes"/> (three, as the shipped configuration has) and waits until it listens.</summary>
    public static async Task<NginxProxy> StartAsync(IReadOnlyList<Uri> nodes)
    {
        var port = FreePorts.Next();
        var folder = Directory.CreateTempSubdirectory("quillfray-nginx-").FullName;
        var config = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(config, Configure(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, ShippedConfig)), nodes, port));
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("nginx is not installed."))
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-p", folder, "-c", config, "-e", "stderr", "-g", "daemon off;" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        var proxy = new NginxProxy(process, folder, new Uri($"http://127.0.0.1:{port}/"));
        try
        {
            await proxy.UntilListeningAsync(port);
            return proxy;
        }
        catch
        {
            await proxy.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true); // its workers too, which would otherwise hold its output open
        }

        await _process.WaitForExitAsync();
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The shipped configuration with this test's listen port and nodes; each change must find its line.</summary>
    private static string Configure(string shipped, IReadOnlyList<Uri> nodes, int port)
    {
        if (nodes.Count != _shippedNodes.Length)
        {
            throw new ArgumentException($"The shipped configuration names {_shippedNodes.Length} nodes.", nameof(nodes));
        }

        var config = Replace(shipped, "listen 127.0.0.1:8080;", $"listen 127.0.0.1:{port};");
        config = Replace(config, "worker_processes auto;", "worker_processes 2;"); // a test's few players; the machine is shared
        config = Replace(config, "location /rooms {", $"location /rooms {{\n            add_header {NodeHeader} $upstream_addr always;");
        for (var i = 0; i < nodes.Count; i++)
        {
            config = Replace(config, $"server {_shippedNodes[i]};", $"server 127.0.0.1:{nodes[i].Port};");
        }

        return config;
    }

    private static string Replace(string config, string line, string with) =>
        config.Contains(line, StringComparison.Ordinal)
            ? config.Replace(line, with, StringComparison.Ordinal)
            : throw new InvalidOperationException($"The shipped nginx configuration no longer has \"{line}\".");

    private async Task UntilListeningAsync(int port)
    {
        var deadline = DateTime.UtcNow + _startTimeout;
        while (true)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx exited: " + await _process.StandardError.ReadToEndAsync());
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync("127.0.0.1", port);
                _process.BeginErrorReadLine();
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }
}
