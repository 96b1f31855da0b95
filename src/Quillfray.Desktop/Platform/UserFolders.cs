namespace Quillfray.Desktop.Platform;

/// <summary>
/// The per-user folders of the desktop game, following the XDG base directory rules:
/// settings and preferences under <c>$XDG_CONFIG_HOME/quillfray/&lt;profile&gt;</c> (fallback <c>~/.config</c>),
/// the embedded server's data under <c>$XDG_DATA_HOME/quillfray</c> (fallback <c>~/.local/share</c>).
/// </summary>
internal sealed class UserFolders
{
    private const string AppFolder = "quillfray";

    public UserFolders(string configRoot, string dataRoot, string profile)
    {
        ProfileName.Validate(profile);
        ConfigFolder = Path.Combine(configRoot, AppFolder);
        ProfileFolder = Path.Combine(ConfigFolder, profile);
        DataFolder = Path.Combine(dataRoot, AppFolder);
    }

    /// <summary>The folder shared by every profile of this user (holds the user's settings file).</summary>
    public string ConfigFolder { get; }

    /// <summary>The folder of one profile: its preferences and its generated device id.</summary>
    public string ProfileFolder { get; }

    /// <summary>The folder of the embedded server's database.</summary>
    public string DataFolder { get; }

    /// <summary>The folders of the current user, from the environment.</summary>
    public static UserFolders ForCurrentUser(string profile)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new UserFolders(
            FromEnvironment("XDG_CONFIG_HOME", Path.Combine(home, ".config")),
            FromEnvironment("XDG_DATA_HOME", Path.Combine(home, ".local", "share")),
            profile);
    }

    private static string FromEnvironment(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        return string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? fallback : value;
    }
}
