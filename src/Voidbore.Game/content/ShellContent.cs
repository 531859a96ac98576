namespace Voidbore.Game.Content;

/// <summary>Builds the controller, the windows and the overlay of the game scene.</summary>
public static class ShellContent
{
    /// <summary>Class-wide state belongs to one scene; a fresh scene starts from clean values.</summary>
    public static void ResetStatics()
    {
    }

    /// <summary>The screen-space root that every window hangs under, as context.Named["Canvas"].</summary>
    public static void BuildCanvas(GameContext context)
    {
        context.Named["Canvas"] = context.Scene.CreateEntity("Canvas");
    }

    public static void Build(GameContext context)
    {
        _ = context;
    }
}
