/*
 * Carries one parsed line to replay, with the properties its action needs set and the rest at
 * their defaults.
 */
using System.Numerics;
using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.Hosting;

/// <summary>One line of an input script.</summary>
public sealed record InputScriptEvent(int Frame, InputScriptAction Action, int Line)
{
    public Key Key { get; init; }
    public PadButton PadButton { get; init; }
    public PadAxis PadAxis { get; init; }
    public string Name { get; init; } = "";
    /// <summary>
    /// NaN when a mouse line gives no position.
    /// </summary>
    public Vector2 Position { get; init; }
    public float Value { get; init; }
    public int FingerId { get; init; }
    public string Text { get; init; } = "";
}
