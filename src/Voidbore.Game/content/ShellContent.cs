namespace Voidbore.Game.Content;

/// <summary>Builds the controller, the windows and the overlay of the game scene.</summary>
public static class ShellContent
{
    /// <summary>Class-wide state belongs to one scene; a fresh scene starts from clean values.</summary>
    public static void ResetStatics()
    {
    }

    public static void Build(GameContext context)
    {
        _ = context;
    }
}
