/*
 * Start launches one endless task that copies the template at the entity's position after each
 * wait.
 */
using System.Collections;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;

namespace Voidbore.Game.World;

/// <summary>Drops one meteor a second at its own depth, somewhere on the tube's circumference.</summary>
public sealed class MeteorSpawner : GameComponent
{
    public ObjectTemplate? meteor;

    private readonly WaitSeconds oneSecond = new(1);

    protected override void Start()
    {
        StartTask(DropMeteors());
    }

    private IEnumerator DropMeteors()
    {
        while (true)
        {
            yield return oneSecond;
            // Tested after the wait, so an unset template cannot spin the loop and may still be
            // assigned later.
            if (meteor is null) continue;
            var copy = Scene.Instantiate(meteor, Entity.Position);
            var floating = copy.GetComponent<FloatingObject>();
            // A copy without this component still spawns, but gets no random X.
            if (floating is not null) floating.position.X = Engine.Random.Range(0f, 10f);
        }
    }
}
