/*
 * Chooses whether lines wrap at the rectangle's width or run past it.
 */
namespace Ostrik;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
