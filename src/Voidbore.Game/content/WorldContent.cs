namespace Voidbore.Game.Content;

/// <summary>Builds the world subsystem's part of the game scene.</summary>
public static class WorldContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
