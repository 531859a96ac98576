namespace Voidbore.Game.Input;

/// <summary>
/// One thing the player can rebind: a named button, or one direction of a named axis. <see cref="Id"/>
/// names its keys in the settings file ("bind_keys_laser", "bind_pad_laser").
/// </summary>
public sealed record BindableAction(string Id, string Label, string Name, int Direction = 0)
{
    public bool IsAxis => Direction != 0;
}
