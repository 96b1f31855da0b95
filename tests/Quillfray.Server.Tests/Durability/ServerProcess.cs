using System.Diagnostics;

namespace Quillfray.Server.Tests.Durability;

/// <summary>
/// The server executable run as a child process ("dotnet Quillfray.Server.dll --urls ... --data-dir ..."), so that a
/// test can kill it outright, as a crash or a power cut would.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private const string ListeningLine = "listening on ";
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;

    private ServerProcess(Process process, Uri address, IReadOnlyList<string> startLog)
    {
        _process = process;
        Address = address;
        StartLog = startLog;
    }

    public Uri Address { get; }

    /// <summary>The process id (of the server itself, also when prlimit started it).</summary>
    public int Id => _process.Id;

    /// <summary>What the server wrote to its standard output before it listened.</summary>
    public IReadOnlyList<string> StartLog { get; }

    /// <summary>Whether the process is still running.</summary>
    public bool IsRunning => !_process.HasExited;

    /// <summary>
    /// Starts the server on a free port of <paramref name="urls"/> (loopback unless given) with <paramref name="dataDir"/>
    /// (and <paramref name="environment"/> added to its environment) and waits until it listens; throws with its error
    /// output when it exits first. With <paramref name="openFiles"/> it runs under prlimit with that soft and hard
    /// limit of open files.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(
        string dataDir, IReadOnlyDictionary<string, string>? environment = null, (int Soft, int Hard)? openFiles = null, string urls = "http://127.0.0.1:0")
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        if (openFiles is var (soft, hard))
        {
            start.FileName = "prlimit";
            start.ArgumentList.Add(FormattableString.Invariant($"--nofile={soft}:{hard}"));
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(DotnetHost());
        }
        else
        {
            start.FileName = DotnetHost();
        }

        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Quillfray.Server.dll"), "--urls", urls, "--data-dir", dataDir })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        try
        {
            using var timeout = new CancellationTokenSource(_startTimeout);
            var startLog = new List<string>();
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                var at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
                if (at >= 0)
                {
                    process.BeginErrorReadLine();
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    return new ServerProcess(process, new Uri(line[(at + ListeningLine.Length)..].Trim()), startLog);
                }

                startLog.Add(line);
            }

            throw new InvalidOperationException("The server exited before listening: " + await process.StandardError.ReadToEndAsync(timeout.Token));
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once with SIGKILL: nothing of the server runs after this.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    /// <summary>The dotnet host that runs this test (the SDK names it in DOTNET_HOST_PATH), else "dotnet" from the path.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
}
