namespace Voidbore.Game.Composition;

/// <summary>
/// Assembles the game scene. Each subsystem's builder adds its own entities; the order matters only
/// where one wires to what another made (through <see cref="GameContext.Named"/>): the canvas comes
/// first, and the controller last, so that it finds every window.
/// </summary>
public static class GameScene
{
    public static void Build(GameContext context)
    {
        ResetStatics();
        ShellContent.BuildCanvas(context);
        AudioContent.Build(context);
        ShipContent.Build(context);
        WorldContent.Build(context);
        RunScreenContent.Build(context);
        WindowsContent.Build(context);
        ScoreContent.Build(context);
        ShellContent.Build(context);
    }

    /// <summary>Every class-wide field back to its initial value, so each new game scene (or a test's own scene) starts clean.</summary>
    public static void ResetStatics()
    {
        ShellContent.ResetStatics();
        AudioContent.ResetStatics();
        ShipContent.ResetStatics();
        WorldContent.ResetStatics();
        ScoreContent.ResetStatics();
    }
}
