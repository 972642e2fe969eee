using System.Numerics;

namespace DepotShift.Platform.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a local pose relative to its parent,
/// children by index and the components that give it behaviour.
/// World pose is derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _worldDirty = true;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The tag games compare by exact string; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>The engine this object lives in, once attached; null while a loader is still building it.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>True once the object has been attached to a running engine and not yet destroyed.</summary>
    public bool IsAttached { get; internal set; }

    /// <summary>True after removal took effect.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>Survives scene changes when set on a root object.</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>Incremented whenever code writes this object's pose (or an ancestor's); physics treats a change as a teleport.</summary>
    public int PoseVersion { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public SceneObject? Parent => _parent;

    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o._parent != null)
            {
                o = o._parent;
            }

            return o;
        }
    }

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object belongs to (the engine's current scene) or null.</summary>
    public Scene? Scene => Engine?.Scene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        if (Engine != null && IsAttached)
        {
            Engine.Lifecycle.RefreshActivation(this);
        }
        else
        {
            UpdateActiveInHierarchyDetached();
        }
    }

    internal void UpdateActiveInHierarchyDetached()
    {
        ActiveInHierarchy = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        foreach (SceneObject c in _children)
        {
            c.UpdateActiveInHierarchyDetached();
        }
    }

    /// <summary>Re-parents the object; by default the world pose is kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (SceneObject? p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("cannot parent '" + Name + "' under its own descendant");
            }
        }

        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Engine?.Lifecycle.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            Engine?.Lifecycle.AddRoot(this);
        }

        if (keepWorldPose)
        {
            SetWorldPoseInternal(wp, wr);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }

        MarkDirty(true);
        if (Engine != null && IsAttached)
        {
            Engine.Lifecycle.RefreshActivation(this);
        }
        else
        {
            UpdateActiveInHierarchyDetached();
        }
    }

    /// <summary>Adds a child during building (no pose conversion).</summary>
    internal void AddChildRaw(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void RemoveChildRaw(SceneObject child) => _children.Remove(child);

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? cur = this;
        foreach (string part in path.Split('/'))
        {
            if (cur == null)
            {
                return null;
            }

            SceneObject? next = null;
            foreach (SceneObject c in cur._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            cur = next;
        }

        return cur;
    }

    /// <summary>"Root/Child/Grandchild" for messages.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty(true);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty(true);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty(true);
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _worldPosition;
        }
        set
        {
            SetWorldPoseInternal(value, Rotation);
            MarkDirty(true);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            SetWorldPoseInternal(Position, value);
            MarkDirty(true);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _worldScale;
        }
    }

    /// <summary>Heading in degrees [0, 360): the angle of the forward vector from +z (north) toward +x (east).</summary>
    public float Yaw => MathUtil.YawOf(Forward);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation in one write.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        SetWorldPoseInternal(position, rotation);
        MarkDirty(true);
    }

    /// <summary>Writes the world pose without counting as a code teleport (used by physics when it copies bodies back).</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        SetWorldPoseInternal(position, rotation);
        MarkDirty(false);
    }

    /// <summary>Rotates the object so that its forward axis points at <paramref name="target"/>, world up kept as up.</summary>
    public void LookAt(Vector3 target)
    {
        Vector3 dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>World matrix (System.Numerics row-vector convention: scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        Vector3 v = Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation));
        return new Vector3(SafeDiv(v.X, _worldScale.X), SafeDiv(v.Y, _worldScale.Y), SafeDiv(v.Z, _worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    private void SetWorldPoseInternal(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
            return;
        }

        _parent.EnsureWorld();
        Quaternion inv = Quaternion.Conjugate(_parent._worldRotation);
        Vector3 v = Vector3.Transform(position - _parent._worldPosition, inv);
        Vector3 s = _parent._worldScale;
        _localPosition = new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
        _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, inv));
    }

    private void MarkDirty(bool byCode)
    {
        if (byCode)
        {
            PoseVersion++;
        }

        if (_worldDirty && !byCode)
        {
            // children are already dirty
            return;
        }

        _worldDirty = true;
        foreach (SceneObject c in _children)
        {
            c.MarkDirty(byCode);
        }
    }

    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.EnsureWorld();
            _worldRotation = Quaternion.Concatenate(_localRotation, _parent._worldRotation);
            _worldScale = _localScale * _parent._worldScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }

        _worldDirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>Adds a component of type <typeparamref name="T"/>; on an attached object it is created (and enabled) at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component component)
    {
        if (component.Object != null)
        {
            throw new InvalidOperationException("component already belongs to '" + component.Object.Name + "'");
        }

        component.Object = this;
        _components.Add(component);
        if (Engine != null && IsAttached)
        {
            Engine.Lifecycle.AttachComponent(component);
        }
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (SceneObject? o = this; o != null; o = o._parent)
        {
            T? c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>This object first, then its descendants depth first (inactive ones included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsAttached)
        {
            return null;
        }

        T? c = GetComponent<T>();
        if (c != null)
        {
            return c;
        }

        foreach (SceneObject child in _children)
        {
            c = child.GetComponentInChildren<T>(includeInactive);
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsAttached)
        {
            return;
        }

        GetComponents(results);
        foreach (SceneObject child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public override string ToString() => Name;
}
