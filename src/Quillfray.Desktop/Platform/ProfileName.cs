using System.Text.RegularExpressions;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// A profile name becomes a folder name, so only a short run of letters, digits, '-' and '_' is accepted:
/// nothing that could climb out of the config folder or name a hidden or special file.
/// </summary>
internal static partial class ProfileName
{
    public const string Default = "default";

    public static bool IsValid(string? name) => name is not null && Pattern().IsMatch(name);

    public static void Validate(string name)
    {
        if (!IsValid(name))
        {
            throw new ArgumentException(
                $"Invalid profile name '{name}': use 1 to 32 letters, digits, '-' or '_', starting with a letter or digit.",
                nameof(name));
        }
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,31}$")]
    private static partial Regex Pattern();
}
