using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Tasks;

namespace Voidbore.Runtime.Scenes;

/// <summary>
/// One loaded scene: its root entities, the registry of its components, its tasks and its physics.
/// The frame order lives in <see cref="RunFrame"/>.
/// </summary>
public sealed class Scene
{
    // Removed roots leave a hole (null) that the next read closes, in one pass: removing m roots of n
    // costs O(n + m), not O(n·m), and the survivors keep their order.
    private readonly List<Entity?> roots = new();
    private bool rootHoles;
    private readonly List<Component> components = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<SceneObject> pendingDestroys = new();
    private readonly List<Component> wakeScratch = new();

    // Pooled copies whose life ended this frame: they join their pool once the frame's end has forgotten them.
    private readonly List<Entity> returning = new();

    /// <summary>Entities whose active state an activation change has just flipped, reused between changes.</summary>
    internal readonly List<Entity> ActivationScratch = new();
    private bool componentsDirty;

    public Scene(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
        Tasks = new GameTaskScheduler(engine.Time);
        Physics = new PhysicsWorld(this);
        Particles = new ParticleSimulation();
    }

    public Engine Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public GameTaskScheduler Tasks { get; }
    public PhysicsWorld Physics { get; }
    public ParticleSimulation Particles { get; }

    /// <summary>The scene's own services (run session, score board, spawner, ship), found by type.</summary>
    public SceneServices Services { get; } = new();

    /// <summary>The copies of pooled templates waiting for their next life.</summary>
    public ScenePools Pools { get; } = new();
    public IReadOnlyList<Entity> Roots
    {
        get
        {
            CloseRootHoles();
            return roots!;
        }
    }

    /// <summary>Every registered component, destroyed ones included until the end of the frame.</summary>
    public IReadOnlyList<Component> Components => components;

    // ---- building ----

    public Entity CreateEntity(string name, Entity? parent = null)
    {
        var entity = new Entity(name);
        if (parent is not null) entity.SetParent(parent);
        else Adopt(entity);
        return entity;
    }

    /// <summary>
    /// Copies a template into the scene: builds a fresh tree (or, for a pooled template, takes one that has
    /// ended its life and makes it as new), places it, and wakes it at once.
    /// </summary>
    public Entity Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Entity? parent = null)
    {
        Entity entity;
        var pooled = template.Pooled && Pools.Enabled;
        if (pooled && Pools.TryTake(template, out var kept))
        {
            entity = kept;
            entity.ReviveTree();
        }
        else
        {
            entity = template.Build(Engine);
            if (template.Pooled) Pools.NoteBuilt();
            if (pooled && entity.Scene is null && entity.Parent is null && entity.PoolTemplate is null)
            {
                entity.CaptureBuiltTree();
                entity.PoolTemplate = template;
            }
        }
        entity.LocalPosition = position;
        entity.LocalRotation = rotation;
        if (parent is not null) entity.SetParent(parent);
        else Adopt(entity);
        return entity;
    }

    /// <summary>
    /// Builds one more copy of a pooled template straight into its pool, if the pool holds fewer than
    /// <paramref name="count"/>: a scene can fill its pools a copy at a time while nothing much happens, so
    /// that a run does not build them while it is busiest. False once the pool holds that many (or pools are off).
    /// </summary>
    public bool WarmPool(ObjectTemplate template, int count)
    {
        if (!template.Pooled || !Pools.Enabled || Pools.CountOf(template) >= Math.Min(count, template.PoolCap)) return false;
        var entity = template.Build(Engine);
        if (entity.Scene is not null || entity.Parent is not null || entity.PoolTemplate is not null) return false;
        entity.CaptureBuiltTree();
        entity.PoolTemplate = template;
        // Waiting copies answer "gone", as those that have lived do.
        entity.MarkWaiting();
        Pools.NoteBuilt();
        return Pools.Keep(entity);
    }

    public Entity Instantiate(ObjectTemplate template, System.Numerics.Vector3 position) =>
        Instantiate(template, position, System.Numerics.Quaternion.Identity);

    /// <summary>Takes a tree built detached (as templates build theirs) into the scene as a root, and wakes it.</summary>
    public Entity Add(Entity detachedRoot)
    {
        if (detachedRoot.Scene is not null || detachedRoot.Parent is not null)
            throw new InvalidOperationException($"{detachedRoot.Name} already belongs to a scene or a parent");
        Adopt(detachedRoot);
        return detachedRoot;
    }

    /// <summary>Takes a detached tree into the scene: registers every component, then wakes the active ones.</summary>
    internal void Adopt(Entity entity)
    {
        if (entity.Parent is null) AddRootRecord(entity);
        // Nested adoptions (an Awake that copies a template) use the range past ours.
        var start = wakeScratch.Count;
        Register(entity);
        entity.RecomputeActiveInHierarchyQuietly();
        var end = wakeScratch.Count;
        for (var i = start; i < end; i++)
        {
            var c = wakeScratch[i];
            if (!c.IsDestroyed && c.Entity.ActiveInHierarchy) Wake(c);
        }
        wakeScratch.RemoveRange(start, wakeScratch.Count - start);
    }

    private void Register(Entity entity)
    {
        entity.Scene = this;
        foreach (var c in entity.ComponentList) { Track(c); wakeScratch.Add(c); }
        foreach (var child in entity.ChildList) Register(child);
    }

    private void Track(Component c)
    {
        components.Add(c);
        if (c.Traits.HasUpdate) updaters.Add(c);
        if (c.Traits.HasLateUpdate) lateUpdaters.Add(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            pendingStarts.Add(c);
        }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.Entity.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            c.OnEnable();
        }
    }

    internal void OnComponentAdded(Component c)
    {
        Track(c);
        if (c.Entity.ActiveInHierarchy) Wake(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed || !c.Entity.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; c.OnEnable(); }
        else if (!c.Enabled && c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
    }

    internal void OnEntityActivationChanged(Entity entity, bool active)
    {
        var list = entity.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (active) Wake(c);
            else
            {
                Tasks.StopAllOf(c);
                if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
            }
        }
    }

    internal void AddRootRecord(Entity e)
    {
        if (e.RootSlot >= 0) return;
        e.RootSlot = roots.Count;
        roots.Add(e);
    }

    internal void RemoveRootRecord(Entity e)
    {
        var slot = e.RootSlot;
        if (slot < 0 || slot >= roots.Count || roots[slot] != e) return;
        roots[slot] = null;
        e.RootSlot = -1;
        rootHoles = true;
    }

    private void CloseRootHoles()
    {
        if (!rootHoles) return;
        rootHoles = false;
        var kept = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root is null) continue;
            root.RootSlot = kept;
            roots[kept++] = root;
        }
        roots.RemoveRange(kept, roots.Count - kept);
    }

    // ---- queries ----

    /// <summary>Finds an entity by a path from a root: "Controller/Clouds". Inactive entities are found too.</summary>
    public Entity? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        CloseRootHoles();
        foreach (var root in roots)
        {
            if (root is null || root.IsDestroyed || root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of a class on an active entity, in registration order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c.IsDestroyed || c is not T t) continue;
            if (includeInactive || c.Entity.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>Every live component of a class, appended to a list the caller reuses.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c.IsDestroyed || c is not T t) continue;
            if (includeInactive || c.Entity.ActiveInHierarchy) into.Add(t);
        }
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    // ---- destruction ----

    /// <summary>Requests destruction at the end of the frame; the object answers "gone" from now on.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        MarkDestroyed(obj);
        pendingDestroys.Add(obj);
    }

    /// <summary>Destroys at once, calling the disable and destroy steps now.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null) return;
        if (!obj.IsDestroyed) MarkDestroyed(obj);
        Finish(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        switch (obj)
        {
            case Entity e:
                e.IsDestroyed = true;
                foreach (var c in e.ComponentList) MarkDestroyed(c);
                foreach (var child in e.ChildList) MarkDestroyed(child);
                break;
            case Component c:
                c.IsDestroyed = true;
                Tasks.StopAllOf(c);
                break;
        }
        componentsDirty = true;
    }

    private void Finish(SceneObject obj)
    {
        switch (obj)
        {
            case Entity e:
                if (e.Scene != this) return;
                var pooled = e.Parent is null && e.PoolTemplate is not null;
                if (pooled) e.MarkReturning();
                else e.LeavePool();
                FinishTree(e);
                if (e.Parent is null) RemoveRootRecord(e);
                else e.DetachFromParentRecord();
                if (pooled) returning.Add(e);
                break;
            case Component c:
                if (c.Entity.Scene != this) return;
                c.Entity.LeavePool();
                FinishComponent(c);
                c.Entity.RemoveComponentRecord(c);
                break;
        }
    }

    private void FinishTree(Entity e)
    {
        foreach (var c in e.ComponentList) FinishComponent(c);
        foreach (var child in e.ChildList) FinishTree(child);
        e.Scene = null;
    }

    private static void FinishComponent(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
        if (c.Awoken)
        {
            c.Awoken = false;
            c.OnDestroy();
        }
    }

    // ---- the frame ----

    /// <summary>Every entity remembers where it stands, before a step moves it (for drawing between steps).</summary>
    public void MarkStepStart()
    {
        // A root removed this frame leaves a hole until the frame's end.
        for (var i = 0; i < roots.Count; i++) roots[i]?.MarkStepStart();
    }

    /// <summary>
    /// One frame, in this fixed order: pending first-frame steps, per-frame steps, late steps,
    /// resumable tasks, physics with its collision notifications, particles, then the destruction
    /// requested during the frame.
    /// </summary>
    internal void RunFrame(float deltaTime)
    {
        RunStarts();
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { ReportFault(c, nameof(Component.Update), e); }
        }
        count = lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = lateUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { ReportFault(c, nameof(Component.LateUpdate), e); }
        }
        Tasks.Step();
        Physics.Step(deltaTime);
        Particles.Step(deltaTime);
        FlushDestroyed();
    }

    /// <summary>
    /// A faulty step is written to the debug log, once per component and step, and the frame goes on:
    /// one broken component must not stop the game.
    /// </summary>
    internal void ReportFault(Component c, string step, Exception e)
    {
        if (!reportedFaults.Add((c, step))) return;
        Engine.Log.Write($"{c} failed in {step}: {e.GetType().Name}: {e.Message}");
    }

    private readonly HashSet<(Component, string)> reportedFaults = new();

    private void RunStarts()
    {
        var count = pendingStarts.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStarts[i];
            if (c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) { pendingStarts[kept++] = c; continue; }
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { ReportFault(c, nameof(Component.Start), e); }
        }
        // Components woken by a first-frame step wait for the next frame's start phase.
        var added = pendingStarts.Count - count;
        for (var i = 0; i < added; i++) pendingStarts[kept + i] = pendingStarts[count + i];
        pendingStarts.RemoveRange(kept + added, pendingStarts.Count - kept - added);
    }

    internal void FlushDestroyed()
    {
        // Destroy steps may request more destruction; those are finished in the same pass.
        for (var i = 0; i < pendingDestroys.Count; i++) Finish(pendingDestroys[i]);
        pendingDestroys.Clear();
        CloseRootHoles();
        if (componentsDirty)
        {
            componentsDirty = false;
            components.RemoveAll(IsGone);
            updaters.RemoveAll(IsGone);
            lateUpdaters.RemoveAll(IsGone);
        }
        if (returning.Count == 0) return;
        // A copy taken again must not find its last life's first-frame step still waiting.
        pendingStarts.RemoveAll(IsGone);
        for (var i = 0; i < returning.Count; i++)
        {
            var root = returning[i];
            if (!Pools.Keep(root)) root.ReleasePooledTree();
        }
        returning.Clear();
    }

    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    /// <summary>Tears the whole scene down, as when another scene replaces it.</summary>
    internal void Unload()
    {
        CloseRootHoles();
        foreach (var root in roots.ToArray()) DestroyImmediate(root);
        foreach (var root in roots) if (root is not null) root.RootSlot = -1;
        roots.Clear();
        rootHoles = false;
        Tasks.Clear();
        FlushDestroyed();
        Pools.Clear();
    }
}
