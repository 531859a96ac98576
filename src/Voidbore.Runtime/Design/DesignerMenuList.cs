using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Design;

/// <summary>
/// What the designer menu lists: the scene's commands grouped per kind of component and label, sorted
/// by kind, with a chosen line that stays on the same command across refreshes and a window of lines
/// that scrolls to keep it in view.
/// </summary>
public sealed class DesignerMenuList
{
    private readonly List<DesignerMenuEntry> entries = new();

    public IReadOnlyList<DesignerMenuEntry> Entries => entries;

    /// <summary>The chosen line, or -1 when there is none.</summary>
    public int Chosen { get; private set; } = -1;

    /// <summary>The first line shown.</summary>
    public int Top { get; private set; }

    /// <summary>How many lines fit; the host sets it from the window's height.</summary>
    public int VisibleRows
    {
        get => visibleRows;
        set
        {
            visibleRows = Math.Max(1, value);
            Scroll();
        }
    }

    private int visibleRows = 20;

    public DesignerMenuEntry? ChosenEntry => Chosen >= 0 && Chosen < entries.Count ? entries[Chosen] : null;

    /// <summary>Reads the scene's commands again; the chosen command stays chosen when it is still there.</summary>
    public void Refresh(Scene? scene)
    {
        var keep = ChosenEntry?.Key;
        var keptAt = Chosen;
        entries.Clear();
        if (scene is not null)
        {
            var byKey = new Dictionary<string, DesignerMenuEntry>(StringComparer.Ordinal);
            foreach (var command in DesignerCommands.List(scene))
            {
                var kind = command.Target.GetType().Name;
                var entry = new DesignerMenuEntry(kind, command.Label);
                if (!byKey.TryGetValue(entry.Key, out var existing))
                {
                    byKey.Add(entry.Key, entry);
                    entries.Add(entry);
                    existing = entry;
                }
                existing.Commands.Add(command);
            }
            // Stable: within a kind, commands keep the order their class declares them in.
            var ordered = entries.Select((e, i) => (e, i)).OrderBy(p => p.e.Kind, StringComparer.Ordinal).ThenBy(p => p.i).Select(p => p.e).ToList();
            entries.Clear();
            entries.AddRange(ordered);
        }
        Chosen = entries.Count == 0 ? -1 : Math.Clamp(keptAt, 0, entries.Count - 1);
        if (keep is not null)
        {
            var found = entries.FindIndex(e => e.Key == keep);
            if (found >= 0) Chosen = found;
        }
        Scroll();
    }

    /// <summary>Moves the chosen line by <paramref name="step"/>, wrapping at both ends.</summary>
    public void Move(int step)
    {
        if (entries.Count == 0) return;
        Chosen = ((Chosen + step) % entries.Count + entries.Count) % entries.Count;
        Scroll();
    }

    private void Scroll()
    {
        if (Chosen < 0)
        {
            Top = 0;
            return;
        }
        if (Chosen < Top) Top = Chosen;
        if (Chosen >= Top + visibleRows) Top = Chosen - visibleRows + 1;
        Top = Math.Clamp(Top, 0, Math.Max(0, entries.Count - visibleRows));
    }
}
