using System.Text.RegularExpressions;

namespace Quillfray.Server.Domain;

/// <summary>
/// Remote file ids: 1 to 64 characters of [A-Za-z0-9._-], not made of dots only. Ids are keys in the store and
/// never become paths, so "../x" is refused as input rather than resolved.
/// </summary>
public static partial class FileIds
{
    public const int MaxLength = 64;

    public static bool IsValid(string? fileId) =>
        fileId is not null && fileId.Length <= MaxLength && Allowed().IsMatch(fileId) && fileId.Trim('.').Length > 0;

    // \A and \z anchor at the true ends: "$" would also match before a final newline.
    [GeneratedRegex(@"\A[A-Za-z0-9._-]+\z")]
    private static partial Regex Allowed();
}
