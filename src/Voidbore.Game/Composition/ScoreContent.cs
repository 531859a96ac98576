using Voidbore.Game.Scores;

namespace Voidbore.Game.Composition;

/// <summary>Builds the score subsystem's part of the game scene: the score service's host setting.</summary>
public static class ScoreContent
{
    public static void Build(GameContext context)
    {
        var service = context.Scene.CreateEntity("ScoreService");
        service.AddComponent<ScoreServiceHost>().host = context.Options.ScoreHost;
    }
}
