using System.Numerics;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Physics;

/// <summary>
/// The scene's physics. Each step (after the frame's tasks) it moves the non-kinematic bodies by their
/// velocity × the frame's game time, then finds the pairs of colliders that touch and tells both sides
/// once when a pair of bodies begins to touch. Rules:
/// <list type="bullet">
/// <item>A pair is tested only when at least one side belongs to a <see cref="Rigidbody"/> (kinematic or
/// not); two static colliders never collide. Colliders of the same body never collide with each other.</item>
/// <item>The layer matrix decides which collision layers meet; by default all do.</item>
/// <item>"Touching" is per pair of bodies: while any collider of one touches any collider of the other,
/// nothing more is reported. After they have separated for a step, a new touch is reported again.</item>
/// <item>Each side receives its own <see cref="Collision"/>, with one contact per touching pair of colliders,
/// ordered by the receiver's colliders in the order they joined the world.</item>
/// <item>Overlaps are not resolved: bodies pass through each other.</item>
/// </list>
/// The broad phase sorts the colliders' bounds along world z (the tube's depth) and sweeps, so the cost
/// grows about as n log n. A step allocates nothing once its buffers have grown to the scene's size.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly uint[] layerMasks = new uint[32];

    // Colliders in the order of the last step's sort, so that the next sort has little to do and the
    // sweep walks the proxies in memory order.
    private Collider[] sweepOrder = new Collider[64];
    private Collider[] sweepScratch = new Collider[64];
    // The registration each entry of the sweep order stands for: a collider that left and joined again (a
    // pooled copy's next life) is a new entry at the end, where a new collider would join, not its old place.
    private int[] sweepSequences = new int[64];
    private int[] sweepSequenceScratch = new int[64];
    private int sweepCount;
    private readonly List<(Collider Collider, int Sequence)> joining = new();

    private Proxy[] proxies = new Proxy[64];
    private float[] sortKeys = new float[64];
    private int[] order = new int[64];
    private int proxyCount;

    private TouchPair[] touches = new TouchPair[32];
    private TouchPair[] touchScratch = new TouchPair[32];
    private ulong[] touchKeys = new ulong[32];
    private int[] touchOrder = new int[32];
    private int touchCount;
    private int[] beginnings = new int[16];
    private int beginCount;
    private HashSet<ulong> touchingBefore = new();
    private HashSet<ulong> touchingNow = new();

    private readonly List<Collision> collisionPool = new();
    private int collisionsRented;
    private int nextSequence;
    private int nextBodyId;

    public PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        Array.Fill(layerMasks, uint.MaxValue);
    }

    public Scene Scene => scene;

    /// <summary>Colliders and bodies that have woken in this scene and not been destroyed.</summary>
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    /// <summary>Pairs whose bounds overlapped in the last step, and pairs that actually touched.</summary>
    public int LastCandidatePairs { get; private set; }
    public int LastTouchingPairs => touchCount;

    // ---- layers ----

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) return;
        if (collide)
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (layerMasks[layerA] & (1u << layerB)) != 0;

    // ---- queries ----

    /// <summary>Whether two colliders overlap where their entities stand now (enabled or not).</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        if (a is MeshCollider { HasShape: false } || b is MeshCollider { HasShape: false }) return false;
        var worldA = a.Entity.WorldMatrix;
        var worldB = b.Entity.WorldMatrix;
        WorldBounds(a, worldA, out var minA, out var maxA);
        WorldBounds(b, worldB, out var minB, out var maxB);
        if (minA.X > maxB.X || minB.X > maxA.X || minA.Y > maxB.Y || minB.Y > maxA.Y || minA.Z > maxB.Z || minB.Z > maxA.Z) return false;
        return ConvexOverlap.Overlap(a, worldA, b, worldB);
    }

    // ---- registration (by the components' wake and destroy steps) ----

    internal void Register(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = colliders.Count;
        c.Sequence = nextSequence++;
        colliders.Add(c);
        joining.Add((c, c.Sequence));
    }

    internal void Unregister(Collider c)
    {
        var index = c.WorldIndex;
        if (index < 0 || index >= colliders.Count || colliders[index] != c) return;
        var last = colliders[^1];
        colliders[index] = last;
        last.WorldIndex = index;
        colliders.RemoveAt(colliders.Count - 1);
        c.WorldIndex = -1;
    }

    internal void Register(Rigidbody body)
    {
        if (body.WorldIndex >= 0) return;
        body.WorldIndex = bodies.Count;
        bodies.Add(body);
    }

    internal void Unregister(Rigidbody body)
    {
        var index = body.WorldIndex;
        if (index < 0 || index >= bodies.Count || bodies[index] != body) return;
        var last = bodies[^1];
        bodies[index] = last;
        last.WorldIndex = index;
        bodies.RemoveAt(bodies.Count - 1);
        body.WorldIndex = -1;
    }

    // ---- the step ----

    internal void Step(float deltaTime)
    {
        collisionsRented = 0;
        MoveBodies(deltaTime);
        GatherProxies();
        SortAlongDepth();
        Sweep();
        FindBeginnings();
        for (var i = 0; i < beginCount; i++) Report(beginnings[i]);
        // Callbacks have run; the pooled collisions keep their contents until the next step.
    }

    private void MoveBodies(float deltaTime)
    {
        if (deltaTime <= 0) return;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsKinematic || body.Velocity == Vector3.Zero || !body.IsActiveAndEnabled) continue;
            var entity = body.Entity;
            if (entity.Parent is null) entity.LocalPosition += body.Velocity * deltaTime;
            else entity.Position += body.Velocity * deltaTime;
        }
    }

    private void GatherProxies()
    {
        RefreshSweepOrder();
        if (proxies.Length < sweepCount)
        {
            var size = Math.Max(sweepCount, proxies.Length * 2);
            proxies = new Proxy[size];
            sortKeys = new float[size];
            order = new int[size];
        }
        proxyCount = 0;
        for (var i = 0; i < sweepCount; i++)
        {
            var c = sweepOrder[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            if (c is MeshCollider { HasShape: false }) continue;
            ref var p = ref proxies[proxyCount];
            p.Collider = c;
            p.World = c.Entity.WorldMatrix;
            WorldBounds(c, p.World, out p.Min, out p.Max);
            c.BoundsMin = p.Min;
            c.BoundsMax = p.Max;
            p.Body = c.AttachedRigidbody;
            p.BodyEntity = p.Body?.Entity ?? c.Entity;
            if (p.BodyEntity.PhysicsBodyId == 0) p.BodyEntity.PhysicsBodyId = ++nextBodyId;
            p.BodyId = p.BodyEntity.PhysicsBodyId;
            p.Layer = c.Entity.CollisionLayer & 31;
            p.Sequence = c.Sequence;
            sortKeys[proxyCount] = p.Min.Z;
            order[proxyCount] = proxyCount;
            proxyCount++;
        }
    }

    /// <summary>Drops the colliders that left the world and appends the ones that joined since the last step.</summary>
    private void RefreshSweepOrder()
    {
        var kept = 0;
        for (var i = 0; i < sweepCount; i++)
        {
            var c = sweepOrder[i];
            if (c.WorldIndex < 0 || c.Sequence != sweepSequences[i]) continue;
            sweepSequences[kept] = sweepSequences[i];
            sweepOrder[kept++] = c;
        }
        for (var i = kept; i < sweepCount; i++) sweepOrder[i] = null!;
        sweepCount = kept;
        if (joining.Count == 0) return;
        if (sweepCount + joining.Count > sweepOrder.Length)
        {
            var size = Math.Max(sweepCount + joining.Count, sweepOrder.Length * 2);
            Array.Resize(ref sweepOrder, size);
            Array.Resize(ref sweepSequences, size);
            sweepScratch = new Collider[size];
            sweepSequenceScratch = new int[size];
        }
        foreach (var (c, sequence) in joining)
        {
            if (c.WorldIndex < 0 || c.Sequence != sequence) continue;
            sweepSequences[sweepCount] = sequence;
            sweepOrder[sweepCount++] = c;
        }
        joining.Clear();
    }

    /// <summary>
    /// Sorts the proxies by their near depth. They arrive in last step's order, so an insertion sort
    /// usually finishes in one pass; when too much has moved (a wave appearing at once) it hands over
    /// to a full sort, so a step never costs more than n log n.
    /// </summary>
    private void SortAlongDepth()
    {
        var budget = 8L * proxyCount + 64;
        for (var i = 1; i < proxyCount; i++)
        {
            var key = sortKeys[i];
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && sortKeys[j] > key)
            {
                sortKeys[j + 1] = sortKeys[j];
                order[j + 1] = order[j];
                j--;
                if (--budget < 0) break;
            }
            sortKeys[j + 1] = key;
            order[j + 1] = item;
            if (budget < 0)
            {
                Array.Sort(sortKeys, order, 0, proxyCount);
                break;
            }
        }
        RememberOrder();
    }

    /// <summary>Puts the colliders that took part into sorted order for the next step; the others follow.</summary>
    private void RememberOrder()
    {
        var next = 0;
        for (var i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[order[i]];
            sweepSequenceScratch[next] = p.Sequence;
            sweepScratch[next++] = p.Collider;
        }
        for (var i = 0; i < sweepCount; i++)
        {
            var c = sweepOrder[i];
            if (!c.Started || !c.IsActiveAndEnabled || c is MeshCollider { HasShape: false })
            {
                sweepSequenceScratch[next] = sweepSequences[i];
                sweepScratch[next++] = c;
            }
        }
        (sweepOrder, sweepScratch) = (sweepScratch, sweepOrder);
        (sweepSequences, sweepSequenceScratch) = (sweepSequenceScratch, sweepSequences);
        Array.Clear(sweepScratch, 0, sweepCount);
    }

    private void Sweep()
    {
        touchCount = 0;
        var candidates = 0;
        for (var i = 0; i < proxyCount; i++)
        {
            ref var a = ref proxies[order[i]];
            var maxZ = a.Max.Z;
            var maskA = layerMasks[a.Layer];
            var aHasBody = a.Body is not null;
            for (var j = i + 1; j < proxyCount; j++)
            {
                if (sortKeys[j] > maxZ) break;
                ref var b = ref proxies[order[j]];
                if (a.BodyId == b.BodyId) continue;
                if (!aHasBody && b.Body is null) continue;
                if ((maskA & (1u << b.Layer)) == 0) continue;
                if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y) continue;
                candidates++;
                if (!ConvexOverlap.Overlap(a.Collider, a.World, b.Collider, b.World)) continue;
                AddTouch(order[i], order[j]);
            }
        }
        LastCandidatePairs = candidates;
    }

    private void AddTouch(int first, int second)
    {
        // The side with the lower body id is always side A, so a pair of bodies has one key.
        if (proxies[first].BodyId > proxies[second].BodyId) (first, second) = (second, first);
        if (touchCount == touches.Length)
        {
            var size = touches.Length * 2;
            Array.Resize(ref touches, size);
            touchScratch = new TouchPair[size];
            touchKeys = new ulong[size];
            touchOrder = new int[size];
        }
        ref var a = ref proxies[first];
        ref var b = ref proxies[second];
        ConvexOverlap.Contact(a.Collider, a.World, a.Min, a.Max, b.Collider, b.World, b.Min, b.Max, out var point, out var normal);
        touches[touchCount++] = new TouchPair
        {
            Key = ((ulong)(uint)a.BodyId << 32) | (uint)b.BodyId,
            A = first,
            B = second,
            SequenceA = a.Sequence,
            SequenceB = b.Sequence,
            Point = point,
            NormalTowardsA = normal,
        };
    }

    private void FindBeginnings()
    {
        SortTouches();
        beginCount = 0;
        touchingNow.Clear();
        for (var i = 0; i < touchCount; i++)
        {
            var key = touches[i].Key;
            if (i > 0 && touches[i - 1].Key == key) continue;
            touchingNow.Add(key);
            if (touchingBefore.Contains(key)) continue;
            if (beginCount == beginnings.Length) Array.Resize(ref beginnings, beginnings.Length * 2);
            beginnings[beginCount++] = i;
        }
        (touchingBefore, touchingNow) = (touchingNow, touchingBefore);
    }

    /// <summary>
    /// Orders the touches by body pair, then by the colliders' order within a pair. Sorting by key arrays
    /// keeps the step free of allocation (a comparer would be wrapped in a fresh delegate on every sort).
    /// </summary>
    private void SortTouches()
    {
        for (var i = 0; i < touchCount; i++)
        {
            touchKeys[i] = touches[i].Key;
            touchOrder[i] = i;
        }
        Array.Sort(touchKeys, touchOrder, 0, touchCount);
        for (var i = 0; i < touchCount; i++) touchScratch[i] = touches[touchOrder[i]];
        (touches, touchScratch) = (touchScratch, touches);

        // Pairs of bodies have few touching colliders: insertion sort within each run of one key.
        for (var i = 1; i < touchCount; i++)
        {
            var item = touches[i];
            var j = i - 1;
            while (j >= 0 && touches[j].Key == item.Key && Before(item, touches[j]))
            {
                touches[j + 1] = touches[j];
                j--;
            }
            touches[j + 1] = item;
        }
    }

    private static bool Before(in TouchPair x, in TouchPair y) =>
        x.SequenceA != y.SequenceA ? x.SequenceA < y.SequenceA : x.SequenceB < y.SequenceB;

    /// <summary>Tells both bodies of the group of touches starting at <paramref name="start"/>.</summary>
    private void Report(int start)
    {
        var key = touches[start].Key;
        var end = start + 1;
        while (end < touchCount && touches[end].Key == key) end++;

        ref var first = ref touches[start];
        ref var sideA = ref proxies[first.A];
        ref var sideB = ref proxies[first.B];
        var velocityA = sideA.Body?.Velocity ?? Vector3.Zero;
        var velocityB = sideB.Body?.Velocity ?? Vector3.Zero;

        var forA = Rent();
        forA.Other = sideB.Collider;
        forA.OtherBody = sideB.BodyEntity;
        forA.OtherRigidbody = sideB.Body;
        forA.RelativeVelocity = velocityB - velocityA;
        for (var i = start; i < end; i++)
        {
            ref var t = ref touches[i];
            forA.ContactList.Add(new ContactPoint(t.Point, proxies[t.A].Collider, proxies[t.B].Collider, t.NormalTowardsA));
        }

        var forB = Rent();
        forB.RelativeVelocity = velocityA - velocityB;
        forB.OtherBody = sideA.BodyEntity;
        forB.OtherRigidbody = sideA.Body;
        // Side B's contacts follow side B's own colliders' order.
        for (var i = start; i < end; i++)
        {
            ref var t = ref touches[i];
            var contact = new ContactPoint(t.Point, proxies[t.B].Collider, proxies[t.A].Collider, -t.NormalTowardsA);
            var list = forB.ContactList;
            var at = list.Count;
            while (at > 0 && list[at - 1].ThisCollider.Sequence > t.SequenceB) at--;
            list.Insert(at, contact);
        }
        forB.Other = forB.ContactList[0].OtherCollider;

        var entityA = sideA.BodyEntity;
        var entityB = sideB.BodyEntity;
        Deliver(entityA, forA);
        Deliver(entityB, forB);
    }

    private static void Deliver(Entity receiver, Collision collision)
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        var components = receiver.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { receiver.Scene?.ReportFault(c, nameof(Component.OnCollisionEnter), e); }
        }
    }

    private Collision Rent()
    {
        if (collisionsRented == collisionPool.Count) collisionPool.Add(new Collision());
        var c = collisionPool[collisionsRented++];
        c.ContactList.Clear();
        return c;
    }

    private static void WorldBounds(Collider c, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        c.LocalBounds(out var localMin, out var localMax);
        var centre = Vector3.Transform((localMin + localMax) * 0.5f, m);
        var half = (localMax - localMin) * 0.5f;
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = centre - extent;
        max = centre + extent;
    }

    private struct Proxy
    {
        public Collider Collider;
        public Matrix4x4 World;
        public Vector3 Min;
        public Vector3 Max;
        public Rigidbody? Body;
        public Entity BodyEntity;
        public int BodyId;
        public int Layer;
        public int Sequence;
    }

    private struct TouchPair
    {
        public ulong Key;
        public int A;
        public int B;
        public int SequenceA;
        public int SequenceB;
        public Vector3 Point;
        public Vector3 NormalTowardsA;
    }
}
