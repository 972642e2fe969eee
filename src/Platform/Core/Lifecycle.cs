/*
 * Takes components from attachment through created, enabled and start to per-frame calls and
 * removal. Attaching a tree numbers its components and files them in one list per callback, then
 * walks the tree again to create and enable them. Becoming enabled queues a component for
 * RunStarts, and the Run passes call only those that are started and live. Destroy requests wait
 * for RunDestroys, which runs the last callbacks and then compacts the lists, so positions stay
 * put during a dispatch pass. An exception from a component callback is reported to the engine and
 * the pass goes on.
 */
namespace DepotShift.Platform.Core;

/// <summary>
/// Keeps the engine's component lists and carries out activation, enabling, starting and removal
/// in the order the frame contract gives (see <see cref="Component"/>).
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component> _updates = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _gui = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Scratch list that DestroyNow fills and empties again, so a destroy needs no new list.
    /// </summary>
    private readonly List<SceneObject> _postOrder = new();
    /// <summary>
    /// The next registration number. It only counts up, so a component attached later has a higher
    /// Order than those before it.
    /// </summary>
    private int _order;
    /// <summary>
    /// Set when something was destroyed and the callback lists may still hold it. RunDestroys reads
    /// it to compact even when both queues are empty, as after a direct DestroyNow.
    /// </summary>
    private bool _listsDirty;

    public Lifecycle(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>
    /// Sums list entries, not distinct components: one with both an update and a late update counts
    /// twice, and one with only a gui callback adds nothing.
    /// </summary>
    public int ComponentCount => _updates.Count + _physics.Count + _late.Count;

    /// <summary>Attaches a built tree: registers components in file order, then runs created and enabled object by object.</summary>
    public void AttachTree(SceneObject root, bool asRoot)
    {
        // The whole tree is registered before the first created callback runs, so a callback that
        // looks at a sibling or child finds it attached and with its engine set.
        Register(root);
        if (asRoot && root.Parent == null)
        {
            AddRoot(root);
        }

        Activate(root);
    }

    /// <summary>
    /// Depth first, an object's own components before its children's: a root with two components
    /// and a child with one get orders 0, 1 and 2 on a fresh engine.
    /// </summary>
    private void Register(SceneObject o)
    {
        o.Engine = _engine;
        o.IsAttached = true;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            RegisterComponent(comps[i]);
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Register(o.GetChild(i));
        }
    }

    private void RegisterComponent(Component c)
    {
        c.Order = _order++;
        // The type's flags decide the lists. A component can be in several, or in none if it has
        // no per-frame callback; it is still created, enabled and started.
        ComponentTypeInfo info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate)
        {
            _updates.Add(c);
        }

        if (info.HasPhysicsStep)
        {
            _physics.Add(c);
        }

        if (info.HasLateUpdate)
        {
            _late.Add(c);
        }

        if (info.HasGui)
        {
            _gui.Add(c);
        }
    }

    /// <summary>
    /// The component's Object must be set already. On an inactive object it is only registered
    /// here, and Activate creates it when the object first becomes active.
    /// </summary>
    public void AttachComponent(Component c)
    {
        RegisterComponent(c);
        if (c.Object.ActiveInHierarchy)
        {
            Create(c);
            RefreshComponent(c);
        }
    }

    public void AddRoot(SceneObject o)
    {
        List<SceneObject> roots = _engine.Scene.RootList;
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    public void RemoveRoot(SceneObject o) => _engine.Scene.RootList.Remove(o);

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and runs the resulting calls.</summary>
    public void RefreshActivation(SceneObject o) => Activate(o);

    private void Activate(SceneObject o)
    {
        // The walk goes from the top down, so the parent's flag is already up to date when a child
        // reads it.
        bool active = o.ActiveSelf && (o.Parent == null || o.Parent.ActiveInHierarchy) && !o.IsDestroyed;
        bool was = o.ActiveInHierarchy;
        o.ActiveInHierarchy = active;
        if (active)
        {
            // created and enabled for this object's components, then the children
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                // Created runs once, at the first activation; later activations only refresh the
                // enabled state.
                if (!c.IsCreated && !c.IsDestroyed)
                {
                    Create(c);
                }

                // Read again because a created or enabled callback may have deactivated this
                // object. The remaining components are then still created, but not enabled here.
                if (o.ActiveInHierarchy)
                {
                    RefreshComponent(c);
                }
            }
        }
        else if (was || !active)
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                RefreshComponent(comps[i]);
            }

            // Routines are stopped only on the change from active to inactive, after the disabled
            // callbacks. A disabled callback can't start a new one, since the object already
            // counts as inactive.
            if (was)
            {
                _engine.Routines.StopAllOf(o);
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Activate(o.GetChild(i));
        }
    }

    private void Create(Component c)
    {
        // Set before the call, so a nested activation does not create the component twice. If
        // created throws, it is not tried again and the component can still be enabled.
        c.IsCreated = true;
        try
        {
            c.CallCreated();
        }
        catch (Exception ex)
        {
            _engine.ReportException(c, "created", ex);
        }
    }

    /// <summary>Runs enabled or disabled when the component's effective state changed.</summary>
    public void RefreshComponent(Component c)
    {
        // While the object is not attached, a change of state makes no call; Activate applies the
        // state once the tree is attached.
        if (c.Object == null || !c.Object.IsAttached || c.IsDestroyed)
        {
            return;
        }

        bool want = c.IsCreated && c.Enabled && c.Object.ActiveInHierarchy;
        if (want && !c.IsLiveEnabled)
        {
            // The flag changes before the callback, so a refresh from inside the callback compares
            // against the new state and does not call enabled again.
            c.IsLiveEnabled = true;
            try
            {
                c.CallEnabled();
            }
            catch (Exception ex)
            {
                _engine.ReportException(c, "enabled", ex);
            }

            // A component switched on, off and on again before its start is queued once. One that
            // was started before is not queued, so re-enabling does not repeat start.
            if (!c.IsStarted && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!want && c.IsLiveEnabled)
        {
            c.IsLiveEnabled = false;
            try
            {
                c.CallDisabled();
            }
            catch (Exception ex)
            {
                _engine.ReportException(c, "disabled", ex);
            }
        }
    }

    /// <summary>Step 2: start calls in the order components became enabled (scene-file order for a loaded scene).</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // starts may enable further components; those start in this pass too
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            // Cleared before the checks, so a component skipped here because it is disabled is
            // queued again the next time it is enabled.
            c.StartQueued = false;
            if (c.IsStarted || c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }

            // Set before the call: a start that throws is not repeated, and the component goes on
            // to receive its per-frame calls.
            c.IsStarted = true;
            IAllocationProbe? probe = _engine.AllocationProbe;
            long mark = probe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                c.CallStart();
            }
            catch (Exception ex)
            {
                _engine.ReportException(c, "start", ex);
            }

            if (probe != null && GC.GetAllocatedBytesForCurrentThread() > mark)
            {
                probe.Allocated("start", c, GC.GetAllocatedBytesForCurrentThread() - mark);
            }
        }

        _startQueue.Clear();
    }

    /// <summary>
    /// Selects the callback in both dispatch methods. Their default branch runs the gui call, so a
    /// new kind needs its own case in each.
    /// </summary>
    private enum Kind
    {
        PhysicsStep,
        Updates,
        LateUpdates,
        Gui,
    }

    /// <summary>
    /// Calls one per-frame callback on every live, started component of the list as it stood when the pass began
    /// (components added meanwhile wait for the next pass). One try block spans the run and is entered again after a
    /// throwing callback, which is reported and skipped; a try per call would cost every call.
    /// </summary>
    private void Dispatch(List<Component> list, Kind kind, string label)
    {
        if (_engine.AllocationProbe is { } probe)
        {
            DispatchProbed(list, kind, label, probe);
            return;
        }

        int n = list.Count;
        // Kept outside the while loop so the pass resumes behind a callback that threw. With n = 5
        // and a throw at index 2, that one is reported, i becomes 3, and 3 and 4 still run.
        int i = 0;
        while (i < n)
        {
            // the list only grows during a pass (removals wait for the destroy step), so its first n stay in place;
            // after a growth the old array still holds them
            Span<Component> run = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[..n];
            try
            {
                for (; i < run.Length; i++)
                {
                    Component c = run[i];
                    // Tested at the moment of the call, so a component disabled or destroyed by an
                    // earlier one in this pass is skipped.
                    if (c.IsStarted && c.IsLiveEnabled && !c.IsDestroyed)
                    {
                        switch (kind)
                        {
                            case Kind.Updates: c.CallUpdate(); break;
                            case Kind.LateUpdates: c.CallLateUpdate(); break;
                            case Kind.PhysicsStep: c.CallPhysicsStep(); break;
                            default: c.CallGui(); break;
                        }
                    }
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(run[i], label, ex);
                i++;
            }
        }
    }

    /// <summary>The same pass, telling the probe of each callback that allocated (the bench's scan).</summary>
    private void DispatchProbed(List<Component> list, Kind kind, string label, IAllocationProbe probe)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = list[i];
            if (!c.IsStarted || !c.IsLiveEnabled || c.IsDestroyed)
            {
                continue;
            }

            long mark = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                switch (kind)
                {
                    case Kind.Updates: c.CallUpdate(); break;
                    case Kind.LateUpdates: c.CallLateUpdate(); break;
                    case Kind.PhysicsStep: c.CallPhysicsStep(); break;
                    default: c.CallGui(); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(c, label, ex);
            }

            // Measured after the catch, so what a thrown exception and its report allocate on this
            // thread counts towards the component too.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
            if (bytes > 0)
            {
                probe.Allocated(label, c, bytes);
            }
        }
    }

    /// <summary>
    /// Components run in registration order in each of these passes, because the lists are only
    /// appended to and RemoveAll keeps the order of the rest.
    /// </summary>
    public void RunPhysicsStep() => Dispatch(_physics, Kind.PhysicsStep, "physics step");

    public void RunUpdates() => Dispatch(_updates, Kind.Updates, "update");

    public void RunLateUpdates() => Dispatch(_late, Kind.LateUpdates, "late update");

    public void RunGui() => Dispatch(_gui, Kind.Gui, "gui");

    /// <summary>
    /// Only marks and queues: the object stays live and keeps getting its calls until RunDestroys.
    /// A repeated request is ignored, so the queue holds an object once.
    /// </summary>
    public void RequestDestroy(SceneObject o)
    {
        if (o.DestroyRequested || o.IsDestroyed)
        {
            return;
        }

        o.DestroyRequested = true;
        _destroyQueue.Add(o);
    }

    public void RequestDestroy(Component c)
    {
        if (c.DestroyRequested || c.IsDestroyed)
        {
            return;
        }

        c.DestroyRequested = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Step 6: removes what was asked for this frame, children first.</summary>
    public void RunDestroys()
    {
        // With nothing queued, the lists may still hold components from a direct DestroyNow.
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0)
        {
            if (_listsDirty)
            {
                Compact();
            }

            return;
        }

        // The count is read on each turn, so a component request made by a disabled or destroyed
        // callback in this loop is handled in the same run. One made during the object loop below
        // waits for the next run.
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            Component c = _componentDestroyQueue[i];
            DestroyComponent(c);
            c.Object?.RemoveComponentRaw(c);
        }

        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            // When a parent and its child were both requested, the second call finds the object
            // already destroyed and returns.
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        Compact();
    }

    /// <summary>Destroys an object tree at once (scene changes, shutdown).</summary>
    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        _postOrder.Clear();
        // Collected before any callback runs, so changes a callback makes to the tree do not
        // disturb the walk.
        CollectPostOrder(root, _postOrder);
        foreach (SceneObject o in _postOrder)
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                DestroyComponent(comps[i]);
            }

            o.IsDestroyed = true;
            o.ActiveInHierarchy = false;
            _engine.Routines.StopAllOf(o);
        }

        // Only the top object is unlinked; its descendants stay linked to one another.
        if (root.Parent != null)
        {
            root.Parent.RemoveChildRaw(root);
        }
        else
        {
            _engine.Scene.RootList.Remove(root);
        }

        // Attachment ends after all the callbacks above, so those still see the whole tree
        // attached.
        foreach (SceneObject o in _postOrder)
        {
            o.IsAttached = false;
        }

        _postOrder.Clear();
        // The lists are left alone here, since a dispatch pass may be running over them. It skips
        // destroyed components until RunDestroys compacts.
        _listsDirty = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.IsLiveEnabled)
        {
            c.IsLiveEnabled = false;
            try
            {
                c.CallDisabled();
            }
            catch (Exception ex)
            {
                _engine.ReportException(c, "disabled", ex);
            }
        }

        // A component whose object was never active was not created, so it gets no destroyed call.
        if (c.IsCreated)
        {
            try
            {
                c.CallDestroyed();
            }
            catch (Exception ex)
            {
                _engine.ReportException(c, "destroyed", ex);
            }
        }

        // Set after both callbacks, which therefore still see the component as not destroyed.
        c.IsDestroyed = true;
        _engine.Routines.StopAll(c);
        _listsDirty = true;
    }

    /// <summary>
    /// Children come before their parent: for A with children B and C, and D under B, the list is
    /// D, B, C, A.
    /// </summary>
    private static void CollectPostOrder(SceneObject o, List<SceneObject> list)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            CollectPostOrder(o.GetChild(i), list);
        }

        list.Add(o);
    }

    // made with the engine rather than on the first destroy, which would allocate it in that frame
    private readonly Predicate<Component> _isDestroyed = static c => c.IsDestroyed;

    /// <summary>
    /// Shifts list positions, so it must not run inside a dispatch pass. The start queue needs no
    /// such step, as RunStarts skips destroyed components and then clears it.
    /// </summary>
    private void Compact()
    {
        _updates.RemoveAll(_isDestroyed);
        _physics.RemoveAll(_isDestroyed);
        _late.RemoveAll(_isDestroyed);
        _gui.RemoveAll(_isDestroyed);
        _listsDirty = false;
    }
}
