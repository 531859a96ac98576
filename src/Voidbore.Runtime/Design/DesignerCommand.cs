using System.Reflection;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Design;

/// <summary>One designer command of one component in the scene.</summary>
public sealed class DesignerCommand
{
    internal DesignerCommand(string label, Component target, MethodInfo method)
    {
        Label = label;
        Target = target;
        Method = method;
    }

    public string Label { get; }
    public Component Target { get; }
    public MethodInfo Method { get; }

    /// <summary>The label with the entity it acts on, for menus that list several of a kind.</summary>
    public string Title => $"{Label}  ({Target.Entity.Name})";

    /// <summary>Runs the command; a command that throws is reported in the log instead of ending the run.</summary>
    public bool Run()
    {
        if (!SceneObject.Exists(Target)) return false;
        try
        {
            Method.Invoke(Target, null);
            return true;
        }
        catch (TargetInvocationException e)
        {
            Target.Engine.Log.Write($"Designer command \"{Label}\" failed: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }

    public override string ToString() => Title;
}
