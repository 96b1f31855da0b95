using Quillfray.Backend.Contracts;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;
using Quillfray.Words;

namespace Quillfray.Server.Api;

/// <summary>
/// Players' reports on the word lists: a word of a list that is not a word, or a word a board refused that is one.
/// The reports wait for review (the server's "reports" command); none changes a list by itself.
/// </summary>
public sealed class WordReportApi(IStore store, TimeProvider clock) : IApiModule
{
    public void Register(EndpointTable endpoints)
    {
        endpoints.Map("reportWord", WireJson.Default.ReportWordRequest, WireJson.Default.CommonResult, ReportAsync);
        endpoints.Limit("reportWord", PlayerLimit.WordReports);
    }

    /// <summary>
    /// "ok" once the report is kept (a player's repeated report too, counted once); "ko" when the player has made as
    /// many reports as a player may. The word is read as the list spells it; a report on a word of the list must name
    /// one that is in it, a suggestion one that is not.
    /// </summary>
    private async Task<Outcome<CommonResult>> ReportAsync(Caller caller, ReportWordRequest request, CancellationToken cancellationToken)
    {
        var check = new InputCheck()
            .That(WordReportKinds.TryParse(request.Kind, out var kind), "kind", $"must be \"{ReportWordRequest.NotAWord}\" or \"{ReportWordRequest.Missing}\"")
            .That(BoardLanguages.TryParse(request.Language, out var language), "language", "must be a board language name");
        if (check.Error is { } error)
        {
            return error;
        }

        var lexicon = Lexicon.Get(language);
        if (!lexicon.Letters.TryNormalise(request.Word, out var word))
        {
            return ApiError.Invalid("word", "must be a word of the language's letters");
        }

        if (lexicon.Contains(word) != (kind == WordReportKind.NotAWord))
        {
            return ApiError.Invalid("word", kind == WordReportKind.NotAWord ? "is not a word of the list" : "is a word of the list already");
        }

        var status = await store.AddWordReportAsync(new WordReport(caller.UserId, request.Language, word, kind, clock.GetUtcNow()), cancellationToken);
        return status == WordReportStatus.TooMany ? CommonResult.Ko : CommonResult.Ok;
    }
}
