/*
 * Names where content sits horizontally; Left is the default value.
 */
namespace Voidbore.Runtime.UI;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
