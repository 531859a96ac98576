using Voidbore.Game.Shell;
using Voidbore.Runtime.Scenes;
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
        AddServices(context.Scene);
        ShellContent.BuildCanvas(context);
        AudioContent.Build(context);
        ShipContent.Build(context);
        WorldContent.Build(context);
        RunScreenContent.Build(context);
        WindowsContent.Build(context);
        ScoreContent.Build(context);
        ShellContent.Build(context);
    }

    /// <summary>The services every game scene holds before its components wake: the record of runs.</summary>
    public static void AddServices(Scene scene) => scene.Services.Set(new RunSessions(scene.Engine.Time));
}
