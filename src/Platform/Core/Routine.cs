namespace DepotShift.Platform.Core;

/// <summary>A running routine, owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Body { get; }

    internal Wait Current { get; set; }

    internal double ResumeAt { get; set; }

    internal long WaitFrame { get; set; }

    public bool IsFinished { get; internal set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsFinished = true;
}
