namespace Voidbore.Runtime.Scenes;

/// <summary>
/// The objects a scene owns besides its entities: the run's session, the score board, the spawner,
/// the ship. Builders add them while the scene is assembled; components look them up when they wake.
/// Because they die with the scene, nothing of one scene (or of one test) can reach the next.
/// </summary>
public sealed class SceneServices
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Registers <paramref name="service"/> as the scene's one <typeparamref name="T"/>, replacing any earlier one.</summary>
    public T Set<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        return service;
    }

    /// <summary>The scene's <typeparamref name="T"/>; a scene built without one is a fault in its composition.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"the scene has no {typeof(T).Name}");

    public T? TryGet<T>() where T : class =>
        services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Forgets the scene's <typeparamref name="T"/> if <paramref name="service"/> is still the registered one.</summary>
    public void Remove<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, service))
            services.Remove(typeof(T));
    }
}
