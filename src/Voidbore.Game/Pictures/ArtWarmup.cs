using System.Reflection;
using Voidbore.Game.Pictures;
using Voidbore.Game.Pictures.ShipArt;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.Pictures;

/// <summary>
/// Paints the shared generated pictures on every core at once: the ship's, the panels', the shell's and
/// the world's (every hazard, bullet and spark a run can show). Each picture is drawn once per process on
/// first use; a host that calls this while its window opens takes their cost off the first frame and off
/// the first sight of each hazard.
/// </summary>
public static class ArtWarmup
{
    private static readonly Type[] Galleries = { typeof(ShipPictures), typeof(PanelPictures), typeof(ShellArt) };

    public static void Run()
    {
        var getters = Getters();
        Parallel.Invoke(
            () => Parallel.ForEach(getters, getter => getter.Invoke(null, null)),
            Voidbore.Game.Composition.WorldTemplates.WorldTemplates.PaintAll);
    }

    /// <summary>The ship's, the panels' and the shell's pictures (painted now if they were not yet): what a host can upload before a run shows them.</summary>
    public static List<Picture> GalleryPictures()
    {
        var pictures = new List<Picture>();
        foreach (var getter in Getters())
            if (getter.Invoke(null, null) is Picture picture) pictures.Add(picture);
        return pictures;
    }

    /// <summary>Every hazard's pictures (painted now if they were not yet): what a host can place on the GPU before a run shows them.</summary>
    public static List<Picture> WorldPictures()
    {
        var pictures = new List<Picture>();
        foreach (var kind in Voidbore.Game.Composition.WorldTemplates.WorldTemplates.Kinds) pictures.AddRange(kind.Pictures);
        return pictures;
    }

    private static List<MethodInfo> Getters()
    {
        var getters = new List<MethodInfo>();
        foreach (var gallery in Galleries)
        {
            foreach (var property in gallery.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if (property.PropertyType == typeof(Picture) && property.GetMethod is { } getter) getters.Add(getter);
            }
        }
        return getters;
    }
}
