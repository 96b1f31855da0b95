using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillfray.Bench.Startup;

/// <summary>
/// The part of a process's resident memory that is the OpenGL driver's mapped libraries: under Xvfb, Mesa's software
/// renderer with LLVM, which a machine with a graphics card replaces with its own driver. Read from
/// /proc/PID/smaps, the resident kilobytes of every mapping of those files, over the process and its descendants
/// (so that "dotnet run" counts the game it starts).
/// </summary>
internal static partial class GlDriverMemory
{
    public static long ResidentMegabytes(int processId) => ResidentKilobytes(processId) / 1024;

    private static long ResidentKilobytes(int processId)
    {
        try
        {
            return Children(processId).Sum(ResidentKilobytes) + OwnResidentKilobytes(processId);
        }
        catch (IOException)
        {
            return 0; // the process ended meanwhile (a helper of "dotnet run")
        }
    }

    private static long OwnResidentKilobytes(int processId)
    {
        var kilobytes = 0L;
        var inDriver = false;
        foreach (var line in File.ReadLines($"/proc/{processId}/smaps"))
        {
            if (MappingLine().Match(line) is { Success: true } mapping)
            {
                inDriver = DriverFile().IsMatch(mapping.Groups[1].Value);
            }
            else if (inDriver && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                kilobytes += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }

        return kilobytes;
    }

    private static IEnumerable<int> Children(int processId) =>
        Directory.EnumerateDirectories($"/proc/{processId}/task")
            .SelectMany(thread => File.ReadAllText(Path.Combine(thread, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(child => int.Parse(child, CultureInfo.InvariantCulture));

    /// <summary>A mapping's first line: its address range, then its permissions, offset, device, inode and path.</summary>
    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex MappingLine();

    /// <summary>The driver and the libraries only it loads (LLVM and what LLVM needs, the kernel's DRM helpers).</summary>
    [GeneratedRegex(@"/(libLLVM|libGL|libglapi|libgallium|libdrm|libz3|libelf|libsensors|libedit|libxml2|libpciaccess|libxshmfence)[^/]*$|/dri/")]
    private static partial Regex DriverFile();
}
