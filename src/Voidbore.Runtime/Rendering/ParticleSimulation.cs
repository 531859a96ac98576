namespace Voidbore.Runtime.Rendering;

/// <summary>
/// The scene's particle systems, stepped once per frame by game time after physics (so emitters sit where
/// this frame's motion left them). Systems join when they wake and leave when destroyed.
/// </summary>
public sealed class ParticleSimulation
{
    private readonly List<ParticleSystem> systems = new();
    private int registrations;

    public IReadOnlyList<ParticleSystem> Systems => systems;

    /// <summary>Live particles over all systems, as of the last step.</summary>
    public int LiveParticles { get; private set; }

    /// <summary>
    /// Starts the count that seeds each new system again from zero, so the systems made from here on
    /// draw the same particles whatever came before (a recorded run and its replay meet the same sparks).
    /// </summary>
    public void RestartSeeding() => registrations = 0;

    internal int Register(ParticleSystem system)
    {
        if (system.SimulationIndex < 0)
        {
            system.SimulationIndex = systems.Count;
            systems.Add(system);
        }
        return registrations++;
    }

    internal void Unregister(ParticleSystem system)
    {
        var index = system.SimulationIndex;
        if (index < 0 || index >= systems.Count || systems[index] != system) return;
        var last = systems[^1];
        systems[index] = last;
        last.SimulationIndex = index;
        systems.RemoveAt(systems.Count - 1);
        system.SimulationIndex = -1;
    }

    internal void Step(float deltaTime)
    {
        var live = 0;
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (!system.IsActiveAndEnabled) continue;
            system.Step(deltaTime);
            live += system.ParticleCount;
        }
        LiveParticles = live;
    }
}
