namespace Voidbore.Game.Content;

/// <summary>Builds the menu, settings, game-over and highscore windows.</summary>
public static class WindowsContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
