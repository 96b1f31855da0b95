using System.Globalization;
using Quillfray.Game.Core;

namespace Quillfray.Game.Player;

/// <summary>
/// Every key the game keeps in the local preferences store, with the kind of value and what a missing key means,
/// so that no two parts collide and the formats stay fixed. Times are stored as the invariant decimal text of a
/// double (see <see cref="LocalDataController.SetValueTime"/>).
/// </summary>
public static class LocalStorageKeys
{
    /// <summary>Text "no"; missing only on the very first launch. Written and read (for presence) at start-up.</summary>
    public const string FirstPlay = LocalDataController.FirstPlayKey;

    /// <summary>Integer count of finished non-friendly matches; written as 0 at the first launch.</summary>
    public const string MatchNumber = LocalDataController.MatchNumberKey;

    /// <summary>Text: the two-letter interface language code ("en", "es", ...); written at the first launch.</summary>
    public const string LanguageCode = LocalDataController.LanguageCodeKey;

    /// <summary>Time text: server time plus 43200 seconds, written after every successful login; missing until then.</summary>
    public const string TimeToReLogin = "TimeToReLogin";

    /// <summary>Integer 1 (music on) or 0 (off); missing means on, any value but 1 means off.</summary>
    public const string SoundBackgroundEnabled = Constants.PreferenceMusicEnabled;

    /// <summary>Integer 1 (effects on) or 0 (off); missing means on, any value but 1 means off.</summary>
    public const string SoundFxEnabled = Constants.PreferenceEffectsEnabled;

    /// <summary>Integer 1 or 0: an action log waits to be sent; used only while action logging is on.</summary>
    public const string SaveActionLog = "SaveActionLog";

    /// <summary>
    /// Text: a JSON list of the backend calls that must reach the server (match results, spent lives), written before
    /// each is sent and cleared of it once the server answered; missing or empty when none waits.
    /// </summary>
    public const string PendingServerCalls = "PendingServerCalls";

    /// <summary>How many first-days reminders there are; see <see cref="FirstSessionNotification"/>.</summary>
    public const int FirstSessionNotificationCount = 4;

    /// <summary>
    /// The key of first-days reminder <paramref name="number"/> (1 to 4), "FIRSTSESSION_NOTIFICATION_1"…: a time text
    /// (the planned delivery) or empty once that time has passed; missing until first planned.
    /// </summary>
    public static string FirstSessionNotification(int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, FirstSessionNotificationCount);
        return "FIRSTSESSION_NOTIFICATION_" + number.ToString(CultureInfo.InvariantCulture);
    }
}
