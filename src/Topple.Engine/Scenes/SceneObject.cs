using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a parent with ordered children,
/// a transform (local position, rotation and scale with world accessors) and a list of components.
/// Y is up and an object's forward is +Z.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name, long creationOrder)
    {
        Scene = scene;
        Name = name;
        CreationOrder = creationOrder;
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and render layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies between 0 and 31.");
            // Queries read layers live and every layer collides with every other: the physics needs no word.
            layer = value;
        }
    }

    private int layer;

    /// <summary>The scene that holds the object; changes when the object moves to the persistent scene.</summary>
    public Scene Scene { get; internal set; }

    public GameEngine Engine => Scene.Engine;

    internal long CreationOrder { get; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Bumped whenever the world pose changes, so followers such as physics bodies can tell.</summary>
    public int PoseVersion { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public SceneObject GetChild(int index) => children[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        activeSelf = value;
        Scene.Engine.SceneChanges++;
        RefreshActiveInHierarchy();
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings().IndexOf(this);
        set
        {
            List<SceneObject> siblings = Siblings();
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    private List<SceneObject> Siblings() => parent?.children ?? Scene.RootList;

    /// <summary>Moves the object under <paramref name="newParent"/> (null makes it a root of its scene).
    /// With <paramref name="keepWorldPose"/> it stays where it is in the world; without, its local pose is kept.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent || IsDestroyed)
            return;
        for (SceneObject? p = newParent; p != null; p = p.parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        }

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;

        Siblings().Remove(this);
        parent = newParent;
        if (newParent != null)
        {
            if (newParent.Scene != Scene)
                MoveToScene(newParent.Scene);
            newParent.children.Add(this);
        }
        else
        {
            Scene.RootList.Add(this);
        }

        if (keepWorldPose)
        {
            Quaternion parentRotation = newParent?.Rotation ?? Quaternion.Identity;
            Vector3 parentScale = newParent?.LossyScale ?? Vector3.One;
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * rotation);
            localScale = SafeDivide(scale, parentScale);
            localPosition = newParent == null ? position : newParent.InverseTransformPoint(position);
        }

        MarkWorldDirty();
        RefreshActiveInHierarchy();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene.Unregister(this);
        Scene = scene;
        scene.Register(this);
        foreach (SceneObject child in children)
            child.MoveToScene(scene);
    }

    // ----- transform -----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkWorldDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkWorldDirty();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            Quaternion parentRotation = parent?.Rotation ?? Quaternion.Identity;
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * Quaternion.Normalize(value));
            MarkWorldDirty();
        }
    }

    /// <summary>Sets world position and rotation together (one invalidation).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Quaternion parentRotation = parent?.Rotation ?? Quaternion.Identity;
        localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * Quaternion.Normalize(rotation));
        localPosition = parent == null ? position : parent.InverseTransformPoint(position);
        MarkWorldDirty();
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { UpdateWorld(); return worldMatrix; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 relative = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return SafeDivide(relative, LossyScale);
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="point"/>.</summary>
    public void LookAt(Vector3 point, Vector3? up = null)
    {
        Vector3 direction = point - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(direction, up ?? Vector3.UnitY);
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, in world or local space.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Rotation = worldSpace ? Quaternion.Concatenate(Rotation, turn) : Quaternion.Concatenate(turn, Rotation);
    }

    /// <summary>Moves along a direction given in the object's own axes.</summary>
    public void Translate(Vector3 localDirection) => Position += Vector3.Transform(localDirection, Rotation);

    private void UpdateWorld()
    {
        if (!worldDirty)
            return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                          * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
            worldPosition = localPosition;
        }
        else
        {
            worldMatrix = local * parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.Rotation));
            worldPosition = new Vector3(worldMatrix.M41, worldMatrix.M42, worldMatrix.M43);
        }

        worldDirty = false;
    }

    private void MarkWorldDirty()
    {
        worldDirty = true;
        PoseVersion++;
        Scene.Engine.SceneChanges++;
        foreach (SceneObject child in children)
            child.MarkWorldDirty();
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);

    // ----- components -----

    /// <summary>Adds a component. <paramref name="configure"/> runs before <c>Awake</c>, like values set in an editor.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        component.Attach(this, Scene.Engine.NextCreationOrder());
        components.Add(component);
        ComponentsVersion++;
        configure?.Invoke(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }

        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own != null)
                return own;
        }

        foreach (SceneObject child in children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o != null; o = o.parent)
        {
            T? found = o.GetComponent<T>();
            if (found != null)
                return found;
        }

        return null;
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component))
            ComponentsVersion++;
    }

    /// <summary>Changes whenever a component is added or removed, so what is derived from the list can be kept.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>Lets go of the components of an object whose scene has been unloaded. Game code keeps references
    /// to objects of the scene it was built with (a bomb keeps the controller it was created under, which keeps
    /// its bombs...), so without this every level would hold the one before it, and that one the one before.</summary>
    internal void ReleaseAfterUnload()
    {
        components.Clear();
        ComponentsVersion++;
        children.Clear();
    }

    // ----- activation -----

    private void RefreshActiveInHierarchy()
    {
        bool now = activeSelf && !IsDestroyed && (parent == null || parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        // A snapshot: OnEnable handlers may add components.
        Component[] snapshot = [.. components];
        foreach (Component c in snapshot)
        {
            if (now)
                c.OnObjectActivated();
            else
                c.OnObjectDeactivated();
        }

        foreach (SceneObject child in children.ToArray())
            child.RefreshActiveInHierarchy();
    }

    internal void DetachForDestroy()
    {
        Siblings().Remove(this);
        parent = null;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }

    public override string ToString() => Name;
}
