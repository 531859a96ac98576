/*
 * Names the four ways Selectable.FindSelectable can move the selection.
 */
namespace Voidbore.Runtime.UI;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}
