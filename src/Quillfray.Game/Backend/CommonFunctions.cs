using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Services;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Backend;

/// <summary>
/// The action log (timestamped lines in "actionLog.txt" in the game's data folder, uploaded on demand), the login
/// hash and the conversions between dates and the server's second counts.
/// </summary>
public static class CommonFunctions
{
    /// <summary>The action log's file name.</summary>
    public const string ActionLogFile = "actionLog.txt";

    private static readonly DateTime Origin = new(1, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The local preferences store that keeps the upload flag; the composition root sets it.</summary>
    public static IPreferences? Preferences { get; set; }

    /// <summary>The game's persistent data folder followed by "/".</summary>
    public static string FileDirectory => Path.TrimEndingDirectorySeparator(BackendSettings.Configuration.DataDirectory ?? Path.GetTempPath()) + "/";

    /// <summary>Appends one line: the server date-time (once known), "[" + tag + "] - ", the message without apostrophes.</summary>
    public static void SaveActionLog(string message, string tag)
    {
        ArgumentNullException.ThrowIfNull(message);
        var line = new StringBuilder();
        if (ServerController.Current?.ServerClock is { HasServerTime: true } clock)
        {
            line.Append(clock.GetServerDateTime().ToString(CultureInfo.CurrentCulture));
        }

        line.Append('[').Append(tag).Append("] - ").Append(message.Replace("'", string.Empty, StringComparison.Ordinal)).Append("\r\n");
        AppendDataIntoFile(ActionLogFile, line.ToString());
    }

    /// <summary>Marks whether the log is due for upload (only while action logging is on).</summary>
    public static void SetSaveActionLogFlag(bool flag)
    {
        if (Constants.SaveLogActions && Preferences is { } store)
        {
            store.SetInt(LocalStorageKeys.SaveActionLog, flag ? 1 : 0);
            store.Save();
        }
    }

    /// <summary>Uploads the whole action log when one is due; on success (unless "ko") the flag is cleared and the file emptied.</summary>
    public static void SaveActionLogInServer()
    {
        if (!Constants.SaveLogActions || Preferences is not { } store || !store.HasKey(LocalStorageKeys.SaveActionLog)
            || store.GetInt(LocalStorageKeys.SaveActionLog) != 1)
        {
            return;
        }

        GameLog.Debug("SAVE ACTION LOG!");
        var path = FileDirectory + ActionLogFile;
        var text = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        BackendRequestQueue.Instance?.AddApiCall(BackendCall.SetActionLog, new ActionLogSaveRequest { Actions = text },
            result =>
            {
                if (result.Result is CommonResult { Result: not "ko" })
                {
                    SetSaveActionLogFlag(false);
                    File.WriteAllText(path, string.Empty);
                }
            },
            null, false, -1);
    }

    /// <summary>Appends <paramref name="text"/> (UTF-8) to a file of the data folder; a failure is logged, never thrown.</summary>
    public static void AppendDataIntoFile(string fileName, string text)
    {
        try
        {
            Directory.CreateDirectory(FileDirectory);
            File.AppendAllText(FileDirectory + fileName, text, Encoding.UTF8);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            GameLog.Error(exception, $"Could not append to {fileName}");
        }
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMd5Hash(MD5 md5Hash, string input) => GenericFunctions.GetMd5Hash(md5Hash, input);

    /// <summary>Seconds from 0001-01-01 00:00 (UTC) to <paramref name="date"/>.</summary>
    public static double DateToTimestamp(DateTime date) => (date - Origin).TotalSeconds;

    /// <summary>0001-01-01 00:00 (UTC) plus <paramref name="seconds"/>.</summary>
    public static DateTime TimestampToDate(double seconds) => Origin.AddSeconds(seconds);

    /// <summary>The login hash: MD5 of <paramref name="toEncrypt"/> followed directly by <paramref name="signature"/>.</summary>
    public static string EncryptWithSignature(string signature, string toEncrypt)
    {
        using var md5 = MD5.Create();
        return GenericFunctions.GetMd5Hash(md5, toEncrypt + signature);
    }
}
