using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>Makes the login call and announces its outcome on the bus.</summary>
public sealed class LoginController
{
    /// <summary>
    /// Logs in: a result raises <see cref="GameEvent.LoginComplete"/> with the <c>LoginResult</c>; a failure raises
    /// <see cref="GameEvent.ErrorRaised"/> with <see cref="Constants.ErrorCodeLogin"/>, then <paramref name="failed"/> with the
    /// error. The error popup is asked for only when the server refused the login: a login that did not reach it is
    /// tried again by the caller, and a popup for every attempt would help nobody.
    /// </summary>
    public void Login(Action<BackendError>? failed = null) =>
        BackendClientApi.DoLogin(
            result =>
            {
                GameLog.Debug("[Login] Logged into the backend");
                EventManager.TriggerEvent(GameEvent.LoginComplete, new EventParam { ObjValue = result });
            },
            error =>
            {
                EventManager.TriggerEvent(GameEvent.ErrorRaised, new EventParam
                {
                    IntValue = Constants.ErrorCodeLogin,
                    StringValue = error.ErrorMessage,
                    BoolValue = error.IsServerAnswer,
                });
                failed?.Invoke(error);
            });
}
