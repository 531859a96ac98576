using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Ship;

/// <summary>A marker content can put on objects; nothing in the game reads it.</summary>
public class OneUp : GameComponent
{
    public enum Type
    {
        Power = 0,
        Level = 1,
    }

    public Type type;
}
