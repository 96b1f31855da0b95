using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>Makes the login call and announces its outcome on the bus.</summary>
public sealed class LoginController
{
    /// <summary>
    /// Logs in: a result raises <see cref="EVENT_TYPE.SERVER_LOGINCOMPLETE"/> with the <c>LoginResult</c>; a failure raises
    /// <see cref="EVENT_TYPE.TRIGGER_ERROR"/> with <see cref="Constants.ERRORCODE_LOGIN"/>, then <paramref name="failed"/> with the
    /// error. The error popup is asked for only when the server refused the login: a login that did not reach it is
    /// tried again by the caller, and a popup for every attempt would help nobody.
    /// </summary>
    public void Login(Action<BackEndError>? failed = null) =>
        BackEndClientAPI.DoLogin(
            result =>
            {
                GameLog.Debug("[AWS Login] Loged into AWS");
                EventManager.TriggerEvent(EVENT_TYPE.SERVER_LOGINCOMPLETE, new EventParam { ObjValue = result });
            },
            error =>
            {
                EventManager.TriggerEvent(EVENT_TYPE.TRIGGER_ERROR, new EventParam
                {
                    intValue = Constants.ERRORCODE_LOGIN,
                    strValue = error.ErrorMessage,
                    boolValue = error.IsServerAnswer,
                });
                failed?.Invoke(error);
            });
}
