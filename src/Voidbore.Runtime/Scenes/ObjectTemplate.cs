namespace Voidbore.Runtime.Scenes;

/// <summary>
/// A stored entity that can be copied into the scene: a factory that builds a fresh tree each time,
/// with the content values set by the factory rather than cloned from a live object.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<Engine, Entity> build;

    public ObjectTemplate(string name, Func<Engine, Entity> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Copies go back to a pool of their scene when destroyed whole, and the next copy is one of them made
    /// as new again instead of a tree built afresh: for objects a run makes by the hundred (hazards, bullets,
    /// shots, sparks). Every component of such a tree must put back what the template gave it
    /// (<see cref="Component.RestoreBuilt"/>).
    /// </summary>
    public bool Pooled { get; init; }

    /// <summary>The most copies a scene keeps waiting in the pool; copies past it are let go.</summary>
    public int PoolCap { get; init; } = DefaultPoolCap;

    public const int DefaultPoolCap = 512;

    /// <summary>Builds the detached tree; the scene adopts and wakes it.</summary>
    public Entity Build(Engine engine)
    {
        var entity = build(engine);
        return entity;
    }

    public override string ToString() => Name;
}
