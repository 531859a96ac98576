namespace Voidbore.Runtime.Rendering;

/// <summary>
/// A point of a <see cref="Curve"/>. Tangents are slopes (value per unit of time); a NaN tangent means
/// "straight towards the neighbouring key", so keys without tangents make a polyline.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);
