using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.UI;

/// <summary>A drawn UI element with a colour: text, image and the like.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
}
