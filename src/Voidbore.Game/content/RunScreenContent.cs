namespace Voidbore.Game.Content;

/// <summary>Builds the runscreen part of the game scene.</summary>
public static class run screenContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
