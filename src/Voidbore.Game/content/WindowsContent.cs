namespace Voidbore.Game.Content;

/// <summary>Builds the windows part of the game scene.</summary>
public static class WindowsContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
