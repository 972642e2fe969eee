namespace DepotShift.Platform.Core;

/// <summary>
/// Told, while set on <see cref="Engine.AllocationProbe"/>, of every component callback and frame section that
/// allocated on the frame's thread, with the bytes (the bench's allocation scan uses it to name the allocating code).
/// It must not allocate itself; without a probe the frame is untouched.
/// </summary>
internal interface IAllocationProbe
{
    void Allocated(string where, object? who, long bytes);
}
