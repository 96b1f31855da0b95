namespace Quillfray.Engine.Services;

/// <summary>
/// Resources read from a folder (the game's assets folder). "Lang/en" is read from "Lang/en.txt" or, failing that,
/// "Lang/en". Paths that would leave the folder (absolute, rooted, or with ".." parts) are refused.
/// </summary>
public sealed class FileResources : IResources
{
    private static readonly string[] Extensions = [".txt", string.Empty, ".json"];
    private readonly string _root;

    /// <summary>Reads resources below <paramref name="rootDirectory"/>.</summary>
    public FileResources(string rootDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootDirectory);
        _root = Path.GetFullPath(rootDirectory);
    }

    /// <summary>The folder resources are read from.</summary>
    public string RootDirectory => _root;

    /// <inheritdoc/>
    public string? LoadText(string path)
    {
        var full = Resolve(path);
        if (full is null)
        {
            return null;
        }

        foreach (var extension in Extensions)
        {
            var candidate = full + extension;
            if (File.Exists(candidate))
            {
                return File.ReadAllText(candidate);
            }
        }

        return null;
    }

    /// <summary>The full path for a resource path, or null when it is not a safe relative path inside the root.</summary>
    private string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..")
            {
                return null;
            }
        }

        var full = Path.GetFullPath(Path.Combine(_root, path));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
