using System.Numerics;

namespace Voidbore.Runtime.Scenes;

/// <summary>
/// A named node of the scene: an active flag, a parent, ordered children, a transform and components.
/// An entity built outside a scene (by a template) is inert until the scene adopts it.
/// </summary>
public sealed class Entity : SceneObject
{
    private readonly List<Entity> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public Entity(string name) { Name = name; }

    public string Name { get; set; }
    public Scene? Scene { get; internal set; }
    public Entity? Parent { get; private set; }
    public IReadOnlyList<Entity> Children => children;
    public IReadOnlyList<Component> Components => components;

    // The lists themselves, so the scene's walks use their struct enumerators instead of boxed ones.
    internal List<Entity> ChildList => children;
    internal List<Component> ComponentList => components;

    /// <summary>Free-form tag, used by content (for example the draw layer "Foreground").</summary>
    public string Layer { get; set; } = "Default";

    /// <summary>Collision layer index (0 to 31) used by the physics' layer mask.</summary>
    public int CollisionLayer { get; set; }

    /// <summary>The physics world's id for this entity as a body; 0 until it first takes part.</summary>
    internal int PhysicsBodyId;

    /// <summary>Where the scene's root list holds this entity; -1 when it is not a root there.</summary>
    internal int RootSlot = -1;

    /// <summary>On the root of a pooled template's copy: the template whose pool it goes back to.</summary>
    internal ObjectTemplate? PoolTemplate;

    // A pooled copy's own placement and active flag as its template built them; apart, so that the many
    // entities that are never pooled stay small.
    private BuiltPlacement? built;

    private sealed class BuiltPlacement
    {
        public bool Active;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    /// <summary>
    /// This entity's tree goes back to its template's pool when its root is destroyed, to be made as new for
    /// the next copy. A tree whose shape changes after it was built (a part destroyed or moved, a component
    /// added) is no longer the template's and is let go instead.
    /// </summary>
    public bool ReturnsToPool => Root.PoolTemplate is not null;

    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public Entity Root
    {
        get
        {
            var e = this;
            while (e.Parent is not null) e = e.Parent;
            return e;
        }
    }

    // ---- transform ----

    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Most entities are neither turned nor scaled: theirs is a plain translation, without two products.
            if (LocalRotation.IsIdentity && LocalScale == Vector3.One) return Matrix4x4.CreateTranslation(LocalPosition);
            return Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
        }
    }

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    // Where the entity stood before the last fixed step: a window drawing between two steps blends from here.
    private Vector3 stepStartPosition;
    private Quaternion stepStartRotation = Quaternion.Identity;
    private bool hasStepStart;

    /// <summary>A move longer than this within one step is a jump (a reset, a respawn), drawn as it lands, not swept.</summary>
    public const float JumpDistance = 8f;

    /// <summary>Remembers the placement at the start of a step, for <see cref="InterpolatedWorldMatrix"/>.</summary>
    internal void MarkStepStart()
    {
        stepStartPosition = LocalPosition;
        stepStartRotation = LocalRotation;
        hasStepStart = true;
        foreach (var child in children) child.MarkStepStart();
    }

    /// <summary>
    /// The world matrix a fraction <paramref name="alpha"/> of the way from the placement before the last
    /// step to the current one: what a display faster than the steps draws, so motion stays smooth.
    /// Drawing only; the simulation never reads it.
    /// </summary>
    public Matrix4x4 InterpolatedWorldMatrix(float alpha)
    {
        Matrix4x4 local;
        if (!hasStepStart || alpha >= 1f || Vector3.DistanceSquared(stepStartPosition, LocalPosition) > JumpDistance * JumpDistance)
        {
            local = LocalMatrix;
        }
        else
        {
            var position = Vector3.Lerp(stepStartPosition, LocalPosition, alpha);
            var rotation = stepStartRotation == LocalRotation ? LocalRotation : Quaternion.Slerp(stepStartRotation, LocalRotation, alpha);
            local = rotation.IsIdentity && LocalScale == Vector3.One
                ? Matrix4x4.CreateTranslation(position)
                : Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
        return Parent is null ? local : local * Parent.InterpolatedWorldMatrix(alpha);
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Scale along each axis in world space, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    // ---- hierarchy ----

    public void SetParent(Entity? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        LeavePool();
        parent?.LeavePool();
        var world = Position;
        var worldRotation = Rotation;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene?.RemoveRootRecord(this);
        Parent = parent;
        if (parent is not null) parent.children.Add(this);
        else Scene?.AddRootRecord(this);
        if (keepWorldPosition) { Position = world; Rotation = worldRotation; }

        if (Scene is null && parent?.Scene is not null) parent.Scene.Adopt(this);
        else RefreshActiveInHierarchy();
    }

    public Entity AddChild(string name)
    {
        var child = new Entity(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/', first match wins at each level.</summary>
    public Entity? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            Entity? next = null;
            foreach (var child in current.children)
            {
                if (!child.IsDestroyed && name.SequenceEqual(child.Name)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var should = activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (should == ActiveInHierarchy) return;
        var scene = Scene;
        if (scene is null)
        {
            CollectActivationChanges(null);
            return;
        }
        // The whole subtree's flags change before any component hears of it, so a component that
        // wakes can already see which of its descendants are active. A component that activates
        // something in turn uses the scratch list past this call's range.
        var changed = scene.ActivationScratch;
        var start = changed.Count;
        CollectActivationChanges(changed);
        var end = changed.Count;
        for (var i = start; i < end; i++)
        {
            var entity = changed[i];
            if (entity.Scene is not null && entity.ActiveInHierarchy == should) entity.Scene.OnEntityActivationChanged(entity, should);
        }
        changed.RemoveRange(start, changed.Count - start);
    }

    private void CollectActivationChanges(List<Entity>? changed)
    {
        var should = activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (should == ActiveInHierarchy) return;
        ActiveInHierarchy = should;
        changed?.Add(this);
        foreach (var child in children) child.CollectActivationChanges(changed);
    }

    internal void RecomputeActiveInHierarchyQuietly()
    {
        ActiveInHierarchy = activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        foreach (var child in children) child.RecomputeActiveInHierarchyQuietly();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        LeavePool();
        component.Entity = this;
        component.Traits = ComponentTraits.Of(component.GetType());
        components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>Depth-first, parents before children, this entity first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in children)
            if (!child.IsDestroyed) child.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponentRecord(Component component) => components.Remove(component);

    // ---- pooled lives ----

    /// <summary>The tree's shape is no longer its template's: it will not go back to the pool.</summary>
    internal void LeavePool()
    {
        var root = Root;
        if (root.PoolTemplate is not null) root.PoolTemplate = null;
    }

    /// <summary>Notes the freshly built tree's placements, flags and content, before it first wakes.</summary>
    internal void CaptureBuiltTree()
    {
        built = new BuiltPlacement { Active = activeSelf, Position = LocalPosition, Rotation = LocalRotation, Scale = LocalScale };
        foreach (var c in components)
        {
            c.BuiltEnabled = c.Enabled;
            // Its first frame is where a component starts its routines: their list is ready before its first life.
            if (c.Traits.HasStart) c.RunningTasks ??= new List<Tasks.GameTask>(2);
            c.CaptureBuilt();
        }
        foreach (var child in children) child.CaptureBuiltTree();
    }

    /// <summary>Makes a tree that came back to the pool as its template built it, outside any scene, ready to be adopted.</summary>
    internal void ReviveTree()
    {
        IsDestroyed = false;
        Life++;
        if (built is not null)
        {
            activeSelf = built.Active;
            LocalPosition = built.Position;
            LocalRotation = built.Rotation;
            LocalScale = built.Scale;
        }
        hasStepStart = false;
        PhysicsBodyId = 0;
        foreach (var c in components)
        {
            c.IsDestroyed = false;
            c.Life++;
            c.Awoken = false;
            c.Started = false;
            c.EnabledCalled = false;
            c.ReturningToPool = false;
            c.SetEnabledQuietly(c.BuiltEnabled);
            c.RestoreBuilt();
        }
        foreach (var child in children) child.ReviveTree();
    }

    /// <summary>A copy built straight into its pool answers "gone" until it is taken, as a copy that has lived does.</summary>
    internal void MarkWaiting()
    {
        IsDestroyed = true;
        foreach (var c in components) c.IsDestroyed = true;
        foreach (var child in children) child.MarkWaiting();
    }

    /// <summary>Marks every component of the tree as ending its life in the pool.</summary>
    internal void MarkReturning()
    {
        foreach (var c in components) c.ReturningToPool = true;
        foreach (var child in children) child.MarkReturning();
    }

    internal void ReleasePooledTree()
    {
        foreach (var c in components)
        {
            c.ReturningToPool = false;
            c.ReleasePooled();
        }
        foreach (var child in children) child.ReleasePooledTree();
    }

    internal void DetachFromParentRecord()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Name;
}
