using System.Diagnostics;

namespace Quillfray.Bench.Rooms;

/// <summary>
/// Starts this bench program again as a child process running one verb (with its arguments), with its standard streams piped; the child
/// inherits this process's environment with the given variables laid over it (a null value removes one).
/// </summary>
internal static class BenchChildProcess
{
    public static Process Start(string verb, IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath!,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BenchChildProcess).Assembly.Location); // run as "dotnet Quillfray.Bench.dll"
        }

        start.ArgumentList.Add(verb);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"The bench's {verb} process did not start.");
    }
}
