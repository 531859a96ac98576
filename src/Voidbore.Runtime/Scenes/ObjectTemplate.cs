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

    /// <summary>Builds the detached tree; the scene adopts and wakes it.</summary>
    public Entity Build(Engine engine)
    {
        var entity = build(engine);
        return entity;
    }

    public override string ToString() => Name;
}
