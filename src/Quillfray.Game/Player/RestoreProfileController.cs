using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.Player;

/// <summary>
/// Resolves a duplicate profile on the backend: restoring it makes it this device's active profile, discarding it
/// keeps the current one. Either success raises <see cref="GameEvent.DuplicateProfileSolved"/> (status polls
/// resume); a restore also raises <see cref="ProfileRestored"/> so the home screen shows the
/// restored level. A failure raises <see cref="GameEvent.ErrorRaised"/> (130, no popup) and leaves polls paused.
/// </summary>
public sealed class RestoreProfileController
{
    private readonly ServerController? _serverControllerParent;

    /// <summary>The resolver of <paramref name="owner"/> (null in tests).</summary>
    public RestoreProfileController(ServerController? owner) => _serverControllerParent = owner;

    /// <summary>The other profile the server reported; set by whoever found it.</summary>
    public DuplicatedProfile? DuplicatedProfile { get; set; }

    /// <summary>Raised when a restore or discard succeeded (the popup side closes on it).</summary>
    public event Action? Solved;

    /// <summary>
    /// True when a screen lets the player choose between the two profiles (the duplicate-profile popup); false
    /// restores a duplicate at once.
    /// </summary>
    public bool LetPlayerChoose { get; set; }

    /// <summary>
    /// Takes a duplicate the server reported: stores it, raises <see cref="GameEvent.DuplicateProfileFound"/>
    /// (status polls pause) and, unless <see cref="LetPlayerChoose"/>, starts <see cref="RestoreProfile"/>.
    /// </summary>
    public void OnDuplicateFound(DuplicatedProfile duplicate)
    {
        ArgumentNullException.ThrowIfNull(duplicate);
        DuplicatedProfile = duplicate;
        EventManager.TriggerEvent(GameEvent.DuplicateProfileFound);
        if (!LetPlayerChoose)
        {
            RestoreProfile(duplicate.Id);
        }
    }

    /// <summary>A restored profile replaced the player data (main thread).</summary>
    public event Action? ProfileRestored;

    /// <summary>
    /// Makes <paramref name="userId"/> this device's profile. The waiting calls are dropped first, so nothing queued
    /// for the old profile goes out afterwards.
    /// </summary>
    public void RestoreProfile(int userId)
    {
        BackendRequestQueue.Instance?.EmptyQueue();
        BackendRequestQueue.Instance?.AddApiCall(BackendCall.RestoreProfile, new UserIdRequest { UserId = userId }, answer =>
        {
            if (answer.Result is not RestoreResponse restored)
            {
                return;
            }

            BackendHttp.UpdateAuthToken(restored.Token);
            BackendHttp.UpdateExpireTimeToken(restored.ExpireTime);
            _serverControllerParent?.PlayerData.ProcessPlayerData(restored.PlayerData ?? new PlayerData());
            Resolved();
            ProfileRestored?.Invoke();
        }, Failed, true, 1);
    }

    /// <summary>Keeps the current profile; the duplicate stays as it is on the server.</summary>
    public void DiscardProfile(int userId) =>
        BackendRequestQueue.Instance?.AddApiCall(BackendCall.DiscardProfile, new UserIdRequest { UserId = userId }, _ => Resolved(), Failed, true, 1);

    private void Resolved()
    {
        DuplicatedProfile = null;
        EventManager.TriggerEvent(GameEvent.DuplicateProfileSolved);
        Solved?.Invoke();
    }

    private static void Failed(BackendError error) => PlayerDataController.Fail(Constants.ErrorCodeDuplicateProfile, error, popup: false);
}
