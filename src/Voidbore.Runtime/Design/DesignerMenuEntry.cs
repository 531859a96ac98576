namespace Voidbore.Runtime.Design;

/// <summary>
/// One line of the designer menu: a command of one kind of component, standing for every live component
/// of that kind in the scene (a tube full of hazards makes one line, not one per hazard).
/// </summary>
public sealed class DesignerMenuEntry
{
    internal DesignerMenuEntry(string kind, string label)
    {
        Kind = kind;
        Label = label;
    }

    /// <summary>The class name of the components the command belongs to.</summary>
    public string Kind { get; }

    public string Label { get; }

    /// <summary>The command on each live component of the kind, in scene order.</summary>
    public List<DesignerCommand> Commands { get; } = new();

    /// <summary>The label with what it acts on: the entity when there is one, else the kind and how many.</summary>
    public string Title => Commands.Count == 1 ? $"{Label}  ({Commands[0].Target.Entity.Name})" : $"{Label}  ({Kind} x{Commands.Count})";

    internal string Key => Kind + "\n" + Label;

    /// <summary>Runs the command on every component of the kind; returns how many ran.</summary>
    public int Run()
    {
        var ran = 0;
        foreach (var command in Commands)
            if (command.Run()) ran++;
        return ran;
    }
}
