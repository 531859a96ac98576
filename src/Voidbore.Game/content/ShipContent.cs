namespace Voidbore.Game.Content;

/// <summary>Builds the ship subsystem's part of the game scene.</summary>
public static class ShipContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
