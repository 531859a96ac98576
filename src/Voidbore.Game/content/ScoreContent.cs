namespace Voidbore.Game.Content;

/// <summary>Builds the score subsystem's part of the game scene.</summary>
public static class ScoreContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
