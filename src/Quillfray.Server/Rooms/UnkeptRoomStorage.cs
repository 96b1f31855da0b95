using Orleans.Storage;

namespace Quillfray.Server.Rooms;

/// <summary>
/// The room storage of a server alone: its one silo keeps no room records, since no other node could recover a room
/// from them (a room's grain ends with its room or with the process). Writing them to memory would cost every join a
/// call to a storage grain for nothing.
/// </summary>
internal sealed class UnkeptRoomStorage : IGrainStorage
{
    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => Task.CompletedTask;

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }
}
