namespace Voidbore.Runtime.Input;

/// <summary>A named button: held while any of its keys or pad buttons is held.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(string name) { Name = name; }

    public string Name { get; }
    public List<Key> Keys { get; } = new();
    public List<PadButton> PadButtons { get; } = new();

    public ButtonBinding Clone()
    {
        var copy = new ButtonBinding(Name);
        copy.Keys.AddRange(Keys);
        copy.PadButtons.AddRange(PadButtons);
        return copy;
    }
}
