namespace Voidbore.Runtime.Scenes;

/// <summary>
/// Anything the scene owns and can destroy. A destroyed object answers "gone" from the moment
/// its destruction is requested, even though it is taken out of the scene only at the end of the frame.
/// </summary>
public abstract class SceneObject
{
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// How many times a pool has handed this object out again: 0 for a newly built one. Code that remembers
    /// an object from one frame to the next compares it to tell a new life from the one it saw.
    /// </summary>
    public int Life { get; internal set; }

    /// <summary>True for a live object; false for null or anything destroyed by any means.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;
}
