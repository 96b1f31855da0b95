/*
 * Answers what a game asks about the server (clock, title data, version settings) and stores what
 * it reports (errors, action log, device details). The three read handlers wrap a value already at
 * hand in a completed task and never touch the store. The three report handlers bound their texts
 * and then write one record stamped with the server's clock. Over-long short fields refuse the
 * whole call, whereas an error message or action log is cut and kept. Error reports and action
 * logs must also pass the storage rate limit before the write.
 */
using System.Globalization;
using Quillfray.Backend.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Limits;
using Quillfray.Server.Storage;
using Quillfray.Server.Wire;

namespace Quillfray.Server.Api;

/// <summary>Server time, title data, the version check, and the reports a game sends (errors, action log, device).</summary>
public sealed class InfoApi(IStore store, TitleData titleData, GameRules rules, ServerSettings settings, RateLimits limits, TimeProvider clock) : IApiModule
{
    /// <summary>
    /// Applies to the short fields of an error report and to each device field; with a minimum of
    /// 0, null and empty texts pass.
    /// </summary>
    private const int MaxShortText = 256;

    /// <summary>Longer error messages are kept cut to this length.</summary>
    private const int MaxErrorMessage = 64 * 1024;

    /// <summary>The game sends its whole log each time; the latest actions, at its end, are the ones kept.</summary>
    private const int MaxActionLog = 256 * 1024;

    public void Register(EndpointTable endpoints)
    {
        // The first three use the overload without a request type. They still need a session,
        // although their answers do not depend on who is calling.
        endpoints.Map("servertime", WireJson.Default.GetServerTimeResult, ServerTime);
        endpoints.Map("getTitleData", WireJson.Default.GetTitleDataResult, GetTitleData);
        endpoints.Map("getAppconf", WireJson.Default.AppConfiguration, GetAppConf);
        endpoints.Map("reportAppError", WireJson.Default.ErrorReportRequest, WireJson.Default.ErrorReportResult, ReportErrorAsync);
        // The body limit bounds what is accepted from the network, while MaxActionLog separately
        // bounds how much of the log is kept.
        endpoints.Map("saveActionLog", WireJson.Default.ActionLogSaveRequest, WireJson.Default.CommonResult, SaveActionLogAsync, settings.MaxActionLogBodyBytes);
        endpoints.Map("setDeviceInfo", WireJson.Default.DeviceInfoRequest, WireJson.Default.EmptyResult, SetDeviceInfoAsync);
    }

    /// <summary>The server clock as text: seconds since 0001-01-01 UTC, invariant culture.</summary>
    private Task<Outcome<GetServerTimeResult>> ServerTime(Caller caller, CancellationToken cancellationToken) =>
        Task.FromResult<Outcome<GetServerTimeResult>>(new GetServerTimeResult
        {
            ServerTime = WireTime.ToServerSeconds(clock.GetUtcNow()).ToString("R", CultureInfo.InvariantCulture),
        });

    private Task<Outcome<GetTitleDataResult>> GetTitleData(Caller caller, CancellationToken cancellationToken) =>
        Task.FromResult<Outcome<GetTitleDataResult>>(new GetTitleDataResult { TitleData = titleData.Entries });

    /// <summary>
    /// Every caller gets the one instance that GameRules builds, so it must not be altered for a
    /// single player.
    /// </summary>
    private Task<Outcome<AppConfiguration>> GetAppConf(Caller caller, CancellationToken cancellationToken) =>
        Task.FromResult<Outcome<AppConfiguration>>(rules.AppConf);

    private async Task<Outcome<ErrorReportResult>> ReportErrorAsync(Caller caller, ErrorReportRequest request, CancellationToken cancellationToken)
    {
        // The error message is left out of these checks because it is cut to size below, not
        // refused.
        var check = new InputCheck()
            .Length("version", request.Version, 0, MaxShortText)
            .Length("function", request.Function, 0, MaxShortText)
            .Length("type", request.Type, 0, MaxShortText);
        if (check.Error is { } error)
        {
            return error;
        }

        var report = new ErrorReport(
            caller.UserId, request.Version ?? string.Empty, TextCut.Head(request.ErrorMessage ?? string.Empty, MaxErrorMessage), request.Function ?? string.Empty, request.Type ?? string.Empty, clock.GetUtcNow());
        // Null texts are already empty strings here, so the lengths can be added without null
        // checks. The charge is in characters after the cut: at most 65,536 for the message plus 3
        // times 256, or 66,304.
        if (!await limits.TryStoreAsync(caller.UserId, report.ErrorMessage.Length + report.Version.Length + report.Function.Length + report.Type.Length))
        {
            return ApiError.RateLimited;
        }

        await store.AddErrorReportAsync(report, cancellationToken);
        return new ErrorReportResult { Outcome = "ok" };
    }

    private async Task<Outcome<CommonResult>> SaveActionLogAsync(Caller caller, ActionLogSaveRequest request, CancellationToken cancellationToken)
    {
        // Cutting comes before the rate limit, so a player is charged for the part that is kept,
        // not for the whole log sent.
        var actions = TextCut.Tail(request.Actions, MaxActionLog);
        if (!await limits.TryStoreAsync(caller.UserId, actions.Length))
        {
            return ApiError.RateLimited;
        }

        await store.AddActionLogAsync(new ActionLog(caller.UserId, actions, clock.GetUtcNow()), cancellationToken);
        return CommonResult.Ok;
    }

    private async Task<Outcome<EmptyResult>> SetDeviceInfoAsync(Caller caller, DeviceInfoRequest request, CancellationToken cancellationToken)
    {
        (string Name, string? Value)[] fields =
        [
            ("GameBundle", request.GameBundle), ("GameVersion", request.GameVersion), ("DeviceUniqueId", request.DeviceUniqueId),
            ("DeviceName", request.DeviceName), ("DeviceModel", request.DeviceModel), ("DeviceType", request.DeviceType),
            ("OperatingSystem", request.OperatingSystem),
        ];
        var check = new InputCheck();
        foreach (var (name, value) in fields)
        {
            // One check gathers all seven fields, so a single answer names every field that is too
            // long.
            check.Length(name, value, 0, MaxShortText);
        }

        if (check.Error is { } error)
        {
            return error;
        }

        // The seven texts are passed by position and are all strings, so the compiler would not
        // notice two of them swapped; keep them in the record's order.
        await store.SaveDeviceInfoAsync(
            new DeviceInfo(
                caller.UserId,
                request.GameBundle ?? string.Empty,
                request.GameVersion ?? string.Empty,
                request.DeviceUniqueId ?? string.Empty,
                request.DeviceName ?? string.Empty,
                request.DeviceModel ?? string.Empty,
                request.DeviceType ?? string.Empty,
                request.OperatingSystem ?? string.Empty,
                clock.GetUtcNow()),
            cancellationToken);
        return EmptyResult.Instance;
    }
}
