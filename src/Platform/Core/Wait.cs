namespace DepotShift.Platform.Core;

/// <summary>A wait yielded by a routine: <c>yield return Wait.Seconds(1f);</c>. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition, IAsyncOperation? operation)
    {
        Kind = kind;
        SecondsValue = seconds;
        Condition = condition;
        Operation = operation;
    }

    public WaitKind Kind { get; }

    public float SecondsValue { get; }

    public Func<bool>? Condition { get; }

    public IAsyncOperation? Operation { get; }

    public static Wait NextFrame => default;

    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds, null, null);

    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Waits until <paramref name="condition"/> returns true; cache the delegate to keep frames allocation-free.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition, null);

    public static Wait For(IAsyncOperation operation) => new(WaitKind.Operation, 0f, null, operation);
}
