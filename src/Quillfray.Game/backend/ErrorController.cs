using System.Globalization;
using Quillfray.Engine.Core;
using Quillfray.Game.Backend.Models;
using Quillfray.Game.Core;

namespace Quillfray.Game.Backend;

/// <summary>
/// Turns every <see cref="EVENT_TYPE.TRIGGER_ERROR"/> into an error report to the backend and, when the event asks for
/// it, an error popup (shown through <see cref="ShowGenericPopup"/> and <see cref="ShowSomethingWrongPopup"/>, which the
/// popup manager supplies). A version error shows the version popup and sends nothing.
/// </summary>
public sealed class ErrorController : Behaviour
{
    /// <summary>Shows the generic popup with a title and a message.</summary>
    public static Action<string, string>? ShowGenericPopup { get; set; }

    /// <summary>Shows the fixed "something went wrong" popup.</summary>
    public static Action? ShowSomethingWrongPopup { get; set; }

    protected override void Awake() => EventManager.StartListening(EVENT_TYPE.TRIGGER_ERROR, TriggerError);

    protected override void OnDestroy() => EventManager.StopListening(EVENT_TYPE.TRIGGER_ERROR, TriggerError);

    /// <summary>Handles one error event (<c>intValue</c> code, <c>strValue</c> message, <c>boolValue</c> popup).</summary>
    public static void TriggerError(EventParam ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        GameLog.Debug("ERROR " + ev.Print());
        if (ev.intValue == Constants.ERRORCODE_VERSION)
        {
            ShowGenericPopup?.Invoke("Version", "There is a new version in the store! Go for it!");
            return;
        }

        if (Constants.SAVE_LOG_ACTIONS)
        {
            CommonFunctions.SaveActionLog(string.Format(CultureInfo.InvariantCulture, "code: {0}, msg: {1}", ev.intValue, ev.strValue), "ERROR");
        }

        var report = new ErrorReportRequest
        {
            version = Constants.LIVE_VERSION,
            errormessage = ev.strValue,
            function = string.Empty,
            type = ev.intValue.ToString(CultureInfo.InvariantCulture),
        };
        OrboBackEndAPIRequests.Add(CallFunctions.REPORT_ERROR, report, static _ => { }, null, -1);
        GameLog.Debug(string.Format(CultureInfo.InvariantCulture, "[ERROR] code: {0}, msg: {1}", ev.intValue, ev.strValue));
        if (!ev.boolValue)
        {
            return;
        }

        if (BackEndSettings.Environment == ENVIRONTMENTS.DEV)
        {
            ShowGenericPopup?.Invoke("Error", string.Format(CultureInfo.InvariantCulture, "Code: {0}, Message: {1}", ev.intValue, ev.strValue));
        }
        else
        {
            ShowSomethingWrongPopup?.Invoke();
        }
    }
}
