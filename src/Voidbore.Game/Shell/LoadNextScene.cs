using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Shell;

/// <summary>The start-up scene's only component: it hands over to the next scene in build order.</summary>
public sealed class LoadNextScene : Component
{
    protected override void Start() => Engine.LoadScene(Scene.BuildIndex + 1);
}
