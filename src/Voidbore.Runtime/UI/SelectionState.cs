/*
 * Five exclusive states of a control, with Normal as the default value.
 */
namespace Voidbore.Runtime.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
