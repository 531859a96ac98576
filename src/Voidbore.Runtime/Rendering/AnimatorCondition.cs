namespace Voidbore.Runtime.Rendering;

/// <summary>What starts an <see cref="AnimatorClip"/>.</summary>
public enum AnimatorCondition
{
    /// <summary>The bool parameter turns true.</summary>
    BoolTrue,
    /// <summary>The bool parameter turns false.</summary>
    BoolFalse,
    /// <summary>The trigger parameter is set; playing the clip uses it up.</summary>
    Trigger,
}
