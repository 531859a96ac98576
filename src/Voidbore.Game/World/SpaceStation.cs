using Voidbore.Game.Composition;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.World;

/// <summary>
/// Scenery without run-time behaviour. In a development run's designer view it shows a line to each
/// station it leads to, in that destination's colour.
/// </summary>
public sealed class SpaceStation : GameComponent
{
    public Picture? sprite;
    public Color color = Color.White;
    public Destination[]? destinations;

    protected override void LateUpdate()
    {
        if (!DesignerLines.Enabled) return;
        destinations ??= Array.Empty<Destination>();
        foreach (var destination in destinations)
        {
            if (!Exists(destination.target)) continue;
            DesignerLines.Add(Entity.Position, destination.target!.Entity.Position, destination.color);
        }
    }

    public sealed class Destination
    {
        public SpaceStation? target;
        public Color color = Color.White;
    }
}
