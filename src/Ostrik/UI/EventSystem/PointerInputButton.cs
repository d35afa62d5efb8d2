/*
 * Names the button behind a pointer event; touches report Left.
 */
namespace Ostrik.UI;

public enum PointerInputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
