using System.Numerics;

namespace Voidbore.Runtime.Input;

/// <summary>One finger in this frame's snapshot. Position in pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
