namespace Voidbore.Runtime.Scenes;

/// <summary>A scene in build order: a name and the code that assembles its entities.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
