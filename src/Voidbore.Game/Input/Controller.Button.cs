namespace Voidbore.Game.Input;

public sealed partial class Controller
{
    /// <summary>The touch zones of the screen.</summary>
    public enum Button
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Shield = 3,
        Boost = 4,
        Shoot = 5,
    }
}
