using Voidbore.Game.Composition;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Scores;

/// <summary>
/// The score service's host, a setting of the build, placed in the scene so that both creators of a
/// board (the controller when it wakes, the highscore window when it opens) read the same value.
/// </summary>
public sealed class ScoreServiceHost : GameComponent
{
    public string host = ScoreAddress.Embedded;

    public string Url => ScoreAddress.FromHost(host);

    /// <summary>The address of the scene's score service; none when the scene has no host setting.</summary>
    public static string UrlIn(Scene scene) => scene.FindComponent<ScoreServiceHost>(includeInactive: true)?.Url ?? "";
}
