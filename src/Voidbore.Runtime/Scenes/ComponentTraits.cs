/*
 * Reflects over a component's runtime class when it is attached to an entity, so the scene can
 * list it for just the per-frame steps it overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Voidbore.Runtime.Scenes;

/// <summary>Which steps a component class overrides, found once per class so the frame loop skips empty ones.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    /// <summary>
    /// Does not gate Start, which the scene calls regardless; a pooled copy reads it to create its
    /// task list early.
    /// </summary>
    public bool HasStart { get; private init; }

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTraits
    {
        HasUpdate = Overrides(t, nameof(Component.Update)),
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
        HasStart = Overrides(t, nameof(Component.Start)),
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that merely hides the
        // step with "new" does not, since its base definition is not Component's.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
