namespace Voidbore.Runtime.Scenes;

/// <summary>
/// The copies of a scene's pooled templates that wait for their next life, by template. They stand outside
/// the scene (no roots, no registered components), so nothing that searches the scene finds them, and they
/// die with the scene: a pool never outlives the scene that filled it.
/// </summary>
public sealed class ScenePools
{
    private readonly Dictionary<ObjectTemplate, Stack<Entity>> waiting = new();

    /// <summary>
    /// Off, a pooled template's copies are built afresh and let go when destroyed, as other templates' are:
    /// the game as it plays without pools, for comparing the two.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Copies of pooled templates built afresh, and copies taken again from a pool.</summary>
    public long Built { get; private set; }
    public long Reused { get; private set; }

    /// <summary>How many copies of <paramref name="template"/> wait in the pool.</summary>
    public int CountOf(ObjectTemplate template) => waiting.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>Every copy waiting, over all templates.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var stack in waiting.Values) count += stack.Count;
            return count;
        }
    }

    internal bool TryTake(ObjectTemplate template, out Entity root)
    {
        if (waiting.TryGetValue(template, out var stack) && stack.TryPop(out root!))
        {
            Reused++;
            return true;
        }
        root = null!;
        return false;
    }

    internal void NoteBuilt() => Built++;

    /// <summary>Keeps a copy that has ended its life; false when the template's pool is full.</summary>
    internal bool Keep(Entity root)
    {
        var template = root.PoolTemplate!;
        if (!Enabled) return false;
        if (!waiting.TryGetValue(template, out var stack)) waiting[template] = stack = new Stack<Entity>();
        if (stack.Count >= template.PoolCap) return false;
        stack.Push(root);
        return true;
    }

    /// <summary>Lets every waiting copy go.</summary>
    internal void Clear()
    {
        foreach (var stack in waiting.Values)
            foreach (var root in stack) root.ReleasePooledTree();
        waiting.Clear();
    }
}
