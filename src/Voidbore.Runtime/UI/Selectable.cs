using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>A UI element that can be selected by keys, pad or remote and activated.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
}
