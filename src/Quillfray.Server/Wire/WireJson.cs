using Quillfray.Backend.Contracts;
using System.Text.Json.Serialization;

namespace Quillfray.Server.Wire;

/// <summary>
/// Compiled JSON contracts of every wire model: member names exactly as declared, nulls written, no case folding
/// on read, a null where the declared type allows none refused, required members enforced.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    RespectNullableAnnotations = true,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 32)]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginNonceRequest))]
[JsonSerializable(typeof(LoginNonceResult))]
[JsonSerializable(typeof(DeviceInfoRequest))]
[JsonSerializable(typeof(ErrorReportRequest))]
[JsonSerializable(typeof(UserInfoRequest))]
[JsonSerializable(typeof(UserIdRequest))]
[JsonSerializable(typeof(GetFilesContentRequest))]
[JsonSerializable(typeof(PutFileContentRequest))]
[JsonSerializable(typeof(UserStatistics))]
[JsonSerializable(typeof(SetUserDataRequest))]
[JsonSerializable(typeof(SetUserDataValue))]
[JsonSerializable(typeof(ActionLogSaveRequest))]
[JsonSerializable(typeof(SendMatchResultRequest))]
[JsonSerializable(typeof(SpendLifeRequest))]
[JsonSerializable(typeof(GetBoardRequest))]
[JsonSerializable(typeof(GetPlayerStatusRequest))]
[JsonSerializable(typeof(SetRequest))]
[JsonSerializable(typeof(AddSocialFriendsRequest))]
[JsonSerializable(typeof(SendFriendlyMatchRequest))]
[JsonSerializable(typeof(GetRequest))]
[JsonSerializable(typeof(ReportWordRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(UpdateUserInfoResponse))]
[JsonSerializable(typeof(RestoreResponse))]
[JsonSerializable(typeof(CommonResult))]
[JsonSerializable(typeof(EmptyResult))]
[JsonSerializable(typeof(SendMatchResultResponse))]
[JsonSerializable(typeof(GetBoardResult))]
[JsonSerializable(typeof(GetPlayerStatusResult))]
[JsonSerializable(typeof(SetFriendResponse))]
[JsonSerializable(typeof(AddSocialFriendsResponse))]
[JsonSerializable(typeof(FriendlyMatchResponse))]
[JsonSerializable(typeof(GetRequestStatus))]
[JsonSerializable(typeof(GetFilesVersionResult))]
[JsonSerializable(typeof(GetFilesContentResult))]
[JsonSerializable(typeof(GetServerTimeResult))]
[JsonSerializable(typeof(GetTitleDataResult))]
[JsonSerializable(typeof(ErrorReportResult))]
[JsonSerializable(typeof(AppConfiguration))]
[JsonSerializable(typeof(MatchHistoryRequest))]
[JsonSerializable(typeof(MatchHistoryResult))]
[JsonSerializable(typeof(LeaderboardRequest))]
[JsonSerializable(typeof(LeaderboardResult))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, List<string>>))]
internal sealed partial class WireJson : JsonSerializerContext;
