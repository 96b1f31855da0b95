/*
 * Translates word report kinds between wire names and enum values, using the contract's constants
 * both ways.
 */
using Quillfray.Backend.Contracts;
using Quillfray.Server.Storage;

namespace Quillfray.Server.Api;

/// <summary>The wire names of the kinds of word report ("notaword", "missing").</summary>
public static class WordReportKinds
{
    /// <summary>
    /// Matches exactly, case included; null or an unknown name returns false and leaves kind at its
    /// default.
    /// </summary>
    public static bool TryParse(string? name, out WordReportKind kind)
    {
        (var known, kind) = name switch
        {
            ReportWordRequest.NotAWord => (true, WordReportKind.NotAWord),
            ReportWordRequest.Missing => (true, WordReportKind.Missing),
            _ => (false, default),
        };
        return known;
    }

    /// <summary>
    /// Any value but NotAWord is named Missing.
    /// </summary>
    public static string NameOf(WordReportKind kind) => kind == WordReportKind.NotAWord ? ReportWordRequest.NotAWord : ReportWordRequest.Missing;
}
