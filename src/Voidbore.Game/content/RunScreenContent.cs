namespace Voidbore.Game.Content;

/// <summary>Builds the run screen window: score, power bars and control hints.</summary>
public static class RunScreenContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
