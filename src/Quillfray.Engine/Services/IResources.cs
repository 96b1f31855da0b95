namespace Quillfray.Engine.Services;

/// <summary>Text files shipped with the game, by path without extension, for example "Lang/en".</summary>
public interface IResources
{
    /// <summary>The text at <paramref name="path"/>, or null when there is none (or the path is not a valid resource path).</summary>
    string? LoadText(string path);
}
