namespace Voidbore.Runtime.Design;

/// <summary>Offers a public parameterless method of a component in the development run's designer menu, under a label.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class DesignerCommandAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}
