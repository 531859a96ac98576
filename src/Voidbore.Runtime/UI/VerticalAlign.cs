/*
 * Vertical placements for a label; Text starts with Top.
 */
namespace Voidbore.Runtime.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
