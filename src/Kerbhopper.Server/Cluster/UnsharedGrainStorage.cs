using Orleans.Storage;

namespace Kerbhopper.Server.Cluster;

/// <summary>
/// The room storage of a node alone: nothing is written anywhere. A room stores its state so that another node
/// can take it over when its own dies; a node alone has no other, and a room of a process that ended is gone
/// with its players anyway. Reading leaves the state new, writing only moves the version tag on.
/// </summary>
public sealed class UnsharedGrainStorage : IGrainStorage
{
    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        grainState.ETag = Guid.NewGuid().ToString("N");
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        grainState.ETag = null;
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }
}
