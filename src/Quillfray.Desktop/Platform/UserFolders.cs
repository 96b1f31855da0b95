using Quillfray.Server.Configuration;

namespace Quillfray.Desktop.Platform;

/// <summary>
/// The per-user folders of the desktop game, following the XDG base directory rules:
/// the user's settings file in <c>$XDG_CONFIG_HOME/quillfray</c> (fallback <c>~/.config</c>), each profile's
/// preferences in a folder of its own below it.
/// </summary>
internal sealed class UserFolders
{
    private const string AppFolder = "quillfray";

    public UserFolders(string configRoot, string profile)
    {
        ProfileName.Validate(profile);
        ConfigFolder = Path.Combine(configRoot, AppFolder);
        ProfileFolder = Path.Combine(ConfigFolder, profile);
    }

    /// <summary>The folder shared by every profile of this user (holds the user's settings file).</summary>
    public string ConfigFolder { get; }

    /// <summary>The folder of one profile: its preferences and its generated device id.</summary>
    public string ProfileFolder { get; }

    /// <summary>The user's settings file when there is one.</summary>
    public string? ExistingSettingsFile
    {
        get
        {
            var path = Path.Combine(ConfigFolder, SettingsLoader.FileName);
            return File.Exists(path) ? path : null;
        }
    }

    /// <summary>The folders of the current user, from the environment.</summary>
    public static UserFolders ForCurrentUser(string profile)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new UserFolders(FromEnvironment("XDG_CONFIG_HOME", Path.Combine(home, ".config")), profile);
    }

    private static string FromEnvironment(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        return string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? fallback : value;
    }
}
