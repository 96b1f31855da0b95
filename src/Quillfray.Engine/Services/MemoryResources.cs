namespace Quillfray.Engine.Services;

/// <summary>Resources held in memory, for tests.</summary>
public sealed class MemoryResources : IResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the text at <paramref name="path"/>.</summary>
    public MemoryResources Add(string path, string text)
    {
        _texts[path] = text;
        return this;
    }

    /// <inheritdoc/>
    public string? LoadText(string path) => _texts.GetValueOrDefault(path);
}
