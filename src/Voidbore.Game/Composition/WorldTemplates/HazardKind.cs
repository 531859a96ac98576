using System.Numerics;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Composition.WorldTemplates;

/// <summary>One spawn type's content: its pictures and the values its components start with.</summary>
internal sealed class HazardKind
{
    public required string Name { get; init; }
    public required Func<Picture[]> Draw { get; init; }
    public Vector3 Speed { get; init; } = new(0f, 0f, -12f);
    public Vector2 RandomRotation { get; init; }
    public bool AlwaysUp { get; init; }
    public int Hp { get; init; }
    public int Damage { get; init; } = 1;
    public float Drain { get; init; }
    public bool Glows { get; init; }

    /// <summary>Set for enemy shooters: the colour of their bullets and of their sparks when destroyed.</summary>
    public Color? ShooterColor { get; init; }

    /// <summary>The strategy a shooter carries when its spawn line names none.</summary>
    public string? DefaultStrategy { get; init; }

    private Picture[]? pictures;

    /// <summary>Drawn once, on first use, and shared by every copy.</summary>
    public Picture[] Pictures => pictures ??= Draw();
}
