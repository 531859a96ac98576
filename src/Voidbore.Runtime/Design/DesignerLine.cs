using System.Numerics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Runtime.Design;

/// <summary>A world-space line for the development run's view, with the real time until which it stays.</summary>
public readonly record struct DesignerLine(Vector3 From, Vector3 To, Color Color, double Until);
