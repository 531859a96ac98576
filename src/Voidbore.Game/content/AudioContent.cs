namespace Voidbore.Game.Content;

/// <summary>Builds the audio subsystem's part of the game scene.</summary>
public static class AudioContent
{
    public static void Build(GameContext context)
    {
        _ = context;
    }
}
