using System.Runtime.CompilerServices;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>The enabled canvases and selectables of one scene, kept up to date by their enable steps.</summary>
internal sealed class UiRegistry
{
    private static readonly ConditionalWeakTable<Scene, UiRegistry> Registries = new();

    public readonly List<Canvas> Canvases = new();
    public readonly List<Selectable> Selectables = new();
    public int Version;

    public static UiRegistry For(Scene scene) => Registries.GetValue(scene, _ => new UiRegistry());

    public void AddCanvas(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        // Stable by sort order, then by the order canvases came alive.
        var index = Canvases.Count;
        while (index > 0 && Canvases[index - 1].SortOrder > c.SortOrder) index--;
        Canvases.Insert(index, c);
        Version++;
    }

    public void RemoveCanvas(Canvas c)
    {
        if (Canvases.Remove(c)) Version++;
    }

    public void AddSelectable(Selectable s)
    {
        if (!Selectables.Contains(s)) Selectables.Add(s);
    }

    public void RemoveSelectable(Selectable s) => Selectables.Remove(s);
}
