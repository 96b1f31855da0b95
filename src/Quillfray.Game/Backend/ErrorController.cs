using System.Globalization;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// Turns every <see cref="GameEvent.ErrorRaised"/> into an error report to the backend and, when the event asks for
/// it, an error popup (shown through <see cref="ShowGenericPopup"/> and <see cref="ShowSomethingWrongPopup"/>, which the
/// popup manager supplies). A version error shows the version popup and sends nothing.
/// </summary>
public sealed class ErrorController : Behaviour
{
    /// <summary>Shows the generic popup with a title and a message.</summary>
    public static Action<string, string>? ShowGenericPopup { get; set; }

    /// <summary>Shows the fixed "something went wrong" popup.</summary>
    public static Action? ShowSomethingWrongPopup { get; set; }

    protected override void Awake() => EventManager.StartListening(GameEvent.ErrorRaised, TriggerError);

    protected override void OnDestroy() => EventManager.StopListening(GameEvent.ErrorRaised, TriggerError);

    /// <summary>Handles one error event (<c>IntValue</c> code, <c>StringValue</c> message, <c>BoolValue</c> popup).</summary>
    public static void TriggerError(EventParam ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        GameLog.Debug("ERROR " + ev.Print());
        if (ev.IntValue == Constants.ErrorCodeVersion)
        {
            ShowGenericPopup?.Invoke("Version", "There is a new version in the store! Go for it!");
            return;
        }

        if (Constants.SaveLogActions)
        {
            CommonFunctions.SaveActionLog(string.Format(CultureInfo.InvariantCulture, "code: {0}, msg: {1}", ev.IntValue, ev.StringValue), "ERROR");
        }

        var report = new ErrorReportRequest
        {
            Version = Constants.LiveVersion,
            ErrorMessage = ev.StringValue,
            Function = string.Empty,
            Type = ev.IntValue.ToString(CultureInfo.InvariantCulture),
        };
        BackendRequestQueue.Add(BackendCall.ReportError, report, static _ => { }, null, -1);
        GameLog.Debug(string.Format(CultureInfo.InvariantCulture, "[ERROR] code: {0}, msg: {1}", ev.IntValue, ev.StringValue));
        if (!ev.BoolValue)
        {
            return;
        }

        if (BackendSettings.Environment == GameEnvironment.Development)
        {
            ShowGenericPopup?.Invoke("Error", string.Format(CultureInfo.InvariantCulture, "Code: {0}, Message: {1}", ev.IntValue, ev.StringValue));
        }
        else
        {
            ShowSomethingWrongPopup?.Invoke();
        }
    }
}
