namespace DepotShift.Platform.Core;

/// <summary>Something an operation-wait can poll (an asynchronous scene load, a download).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    float Progress { get; }
}
