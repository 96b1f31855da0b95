using System.Runtime.InteropServices;

namespace Quillfray.Server.Hosting;

/// <summary>
/// The process's limit of open files (Linux; elsewhere none is read): its soft limit, raised at start to the hard
/// one where the system allows (the .NET runtime usually has done so already; a host that has not gets it here),
/// and how many files the process holds at a moment.
/// </summary>
public sealed partial record OpenFileLimit(long Soft, long Hard)
{
    private const int OpenFilesResource = 7; // RLIMIT_NOFILE
    private const string OpenFilesFolder = "/proc/self/fd";

    /// <summary>Raises the soft limit to the hard one (a failure leaves it as it was) and returns both; null off Linux.</summary>
    public static OpenFileLimit? RaiseSoftToHard()
    {
        if (!OperatingSystem.IsLinux() || GetLimit(OpenFilesResource, out var limit) != 0)
        {
            return null;
        }

        if (limit.Soft < limit.Hard && SetLimit(OpenFilesResource, limit with { Soft = limit.Hard }) == 0)
        {
            limit = limit with { Soft = limit.Hard };
        }

        return new OpenFileLimit(Clamp(limit.Soft), Clamp(limit.Hard));
    }

    /// <summary>The files (sockets, pipes and loaded assemblies among them) the process holds now.</summary>
    public static int FilesInUse() => Directory.Exists(OpenFilesFolder) ? Directory.EnumerateFileSystemEntries(OpenFilesFolder).Count() : 0;

    /// <summary>"Unlimited" (all bits set) and anything past a long read as long.MaxValue.</summary>
    private static long Clamp(ulong value) => value > long.MaxValue ? long.MaxValue : (long)value;

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetLimit(int resource, out ResourceLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetLimit(int resource, in ResourceLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct ResourceLimit(ulong Soft, ulong Hard);
}
