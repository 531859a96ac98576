using System.Collections.Concurrent;
using System.Reflection;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Design;

/// <summary>Finds the scene's designer commands (methods marked <see cref="DesignerCommandAttribute"/>) and runs them by label.</summary>
public static class DesignerCommands
{
    private static readonly ConcurrentDictionary<Type, (string Label, MethodInfo Method)[]> ByType = new();

    /// <summary>Every command on every live component of the scene, inactive ones included, in scene order.</summary>
    public static List<DesignerCommand> List(Scene scene)
    {
        var list = new List<DesignerCommand>();
        foreach (var component in scene.Components)
        {
            if (component.IsDestroyed) continue;
            foreach (var (label, method) in CommandsOf(component.GetType()))
                list.Add(new DesignerCommand(label, component, method));
        }
        return list;
    }

    /// <summary>Runs every command with this label (one per component that has it); returns how many ran.</summary>
    public static int Run(Scene scene, string label)
    {
        var ran = 0;
        foreach (var command in List(scene))
            if (command.Label == label && command.Run()) ran++;
        return ran;
    }

    private static (string Label, MethodInfo Method)[] CommandsOf(Type type) => ByType.GetOrAdd(type, static t =>
    {
        var found = new List<(string, MethodInfo)>();
        foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            var attribute = method.GetCustomAttribute<DesignerCommandAttribute>(inherit: true);
            if (attribute is null || method.GetParameters().Length != 0 || method.ContainsGenericParameters) continue;
            found.Add((attribute.Label, method));
        }
        found.Sort((a, b) => a.Item2.MetadataToken.CompareTo(b.Item2.MetadataToken));
        return found.ToArray();
    });
}
