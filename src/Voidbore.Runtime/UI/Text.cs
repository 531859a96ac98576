namespace Voidbore.Runtime.UI;

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public int FontSize = 32;
}
