using DepotShift.Platform.Input;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Services;

namespace DepotShift.Platform.Core;

/// <summary>
/// Base of every piece of behaviour attached to a <see cref="SceneObject"/>.
/// <para>
/// The engine drives components in this order every frame (the timing of the whole game rests on it):
/// 1. a pending scene change replaces the scene, input is sampled and UI events go to their listeners;
/// 2. components created or enabled since the last frame that have not started get <see cref="OnStart"/>, in scene-file order;
/// 3. while the fixed-step accumulator (scaled time) holds 0.02 s: every <see cref="OnPhysicsStep"/>, then the physics world steps,
///    then trigger enter, stay and leave notices; no physics step runs at time scale 0;
/// 4. <see cref="OnUpdate"/>; then routines resume (next frame, scaled and real-time waits whose time is up, conditions,
///    asynchronous loads); then repeating timers fire;
/// 5. <see cref="OnLateUpdate"/> (cameras follow here);
/// 6. objects removed this frame are destroyed (<see cref="OnDisabled"/> and <see cref="OnDestroyed"/>, children first);
/// 7. the host draws the 3D scene, the UI, then immediate-mode passes (<see cref="OnGui"/>).
/// </para>
/// <para>
/// Lifecycle: <see cref="OnCreated"/> once, when the object is first active in the hierarchy (for a loaded scene only after the
/// whole file is built and every reference bound); <see cref="OnEnabled"/> each time it becomes active and enabled; <see cref="OnStart"/>
/// once, before its first per-frame call; then per-frame, per-physics-step and late calls while active and enabled;
/// <see cref="OnDisabled"/>; <see cref="OnDestroyed"/>. An object inactive in the hierarchy gets no calls. An exception thrown by a
/// callback is logged with the object and component and the frame goes on.
/// </para>
/// <para>
/// Routines belong to their component: the first step runs inside <see cref="StartRoutine"/>; they go on while the component is disabled
/// and stop for good when its object becomes inactive or is destroyed. Repeating timers call a named method; they keep firing while
/// the component is disabled or its object inactive and end when the component is destroyed.
/// </para>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameTime? _time;
    private Dictionary<string, Action>? _namedCalls;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>Whether the component wants its calls; the object must also be active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Object?.Engine?.Lifecycle.RefreshComponent(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Object != null && Object.ActiveInHierarchy && !IsDestroyed;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>True while the engine considers the component enabled (between OnEnabled and OnDisabled).</summary>
    internal bool IsLiveEnabled { get; set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    internal int Order { get; set; }

    public Engine Engine => Object.Engine ?? NotAttached();

    /// <summary>The engine's clock (kept after the first read: a component never changes engines).</summary>
    public GameTime Time => _time ??= Engine.Time;

    public InputState Input => Engine.Input;

    public Scene Scene => Engine.Scene;

    public Log Log => Engine.Log;

    /// <summary>Shortcut for the object's name.</summary>
    public string Name => Object.Name;

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Immediate-mode pass, run by the host while it draws.</summary>
    protected virtual void OnGui()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerLeave(Collider other)
    {
    }

    // the engine calls the hooks through these (the hooks stay protected so any assembly overrides them the same way)
    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallStart() => OnStart();

    // kept out of line so the Engine getter stays small enough to inline
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private Engine NotAttached() => throw new InvalidOperationException("component '" + GetType().Name + "' is not attached to an engine");

    internal void CallUpdate() => OnUpdate();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallGui() => OnGui();

    private ComponentTypeInfo? _typeInfo;

    /// <summary>Whether this component's type overrides a trigger callback (others need no trigger notices).</summary>
    internal bool HearsTriggers => (_typeInfo ??= ComponentTypeInfo.Of(GetType())).HasTrigger;

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);

    internal void CallTriggerLeave(Collider other) => OnTriggerLeave(other);

    /// <summary>Starts a routine owned by this component; its first step runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the method named <paramref name="method"/> after <paramref name="delay"/> s of scaled time, then every <paramref name="interval"/> s.</summary>
    public void Repeat(string method, float delay, float interval) => Engine.Timers.Schedule(this, method, delay, interval);

    /// <summary>Calls the method named <paramref name="method"/> once after <paramref name="delay"/> s of scaled time.</summary>
    public void CallLater(string method, float delay) => Engine.Timers.Schedule(this, method, delay, 0f);

    /// <summary>Removes every timer of that name on this component.</summary>
    public void CancelRepeat(string method) => Engine.Timers.Cancel(this, method);

    /// <summary>Looks up <paramref name="method"/> for <see cref="Repeat"/> now (at load), so starting it in play finds it ready.</summary>
    public void PrepareRepeat(string method) => GetNamedCall(method);

    /// <summary>Removes every timer of this component.</summary>
    public void CancelAllRepeats() => Engine.Timers.CancelAll(this);

    public bool IsRepeating(string method) => Engine.Timers.IsScheduled(this, method);

    /// <summary>A cached delegate for a parameterless method of this component, found by name.</summary>
    internal Action GetNamedCall(string method)
    {
        _namedCalls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (_namedCalls.TryGetValue(method, out Action? a))
        {
            return a;
        }

        System.Reflection.MethodInfo? mi = ComponentTypeInfo.FindParameterlessMethod(GetType(), method)
            ?? throw new MissingMethodException(GetType().Name, method);
        a = mi.CreateDelegate<Action>(this);
        _namedCalls[method] = a;
        return a;
    }

    /// <summary>Requests removal of an object at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => Engine.Destroy(obj);

    /// <summary>Requests removal of a component at the end of the frame.</summary>
    public void Destroy(Component component) => Engine.Destroy(component);

    public override string ToString() => (Object?.Path ?? "?") + "[" + GetType().Name + "]";
}
