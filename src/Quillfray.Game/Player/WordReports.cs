using Quillfray.Backend.Contracts;
using Quillfray.Game.Backend;
using Quillfray.Words;

namespace Quillfray.Game.Player;

/// <summary>Sends the player's reports on words to the server, where they wait for review.</summary>
public static class WordReports
{
    /// <summary>
    /// Reports <paramref name="word"/> of the list as not a word (<paramref name="listWord"/>) or suggests a refused
    /// word; <paramref name="answered"/> gets true once the server kept it, false when it refused or could not be reached.
    /// </summary>
    public static void Send(BoardLanguage language, string word, bool listWord, Action<bool> answered)
    {
        var request = new ReportWordRequest
        {
            Language = language.ToString(),
            Word = word,
            Kind = listWord ? ReportWordRequest.NotAWord : ReportWordRequest.Missing,
        };
        BackendRequestQueue.Add(BackendCall.ReportWord, request, answer => answered(answer.Result is CommonResult { Result: "ok" }), _ => answered(false), 2);
    }
}
