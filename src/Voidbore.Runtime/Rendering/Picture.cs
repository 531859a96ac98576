using System.Numerics;

namespace Voidbore.Runtime.Rendering;

/// <summary>
/// A picture as RGBA pixels (row 0 at the top), generated in code or decoded from a file; the host
/// uploads it and re-uploads when <see cref="Version"/> changes. <see cref="Outlines"/> are 2D polygon
/// paths in world units about the picture's centre, from which collider meshes are generated.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[]? rgba = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>World units per pixel when drawn by a sprite at scale 1.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public List<Vector2[]> Outlines { get; } = new();

    public override string ToString() => Name;
}
