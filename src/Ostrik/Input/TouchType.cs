/*
 * Tags a Touch with its kind; MouseTouchEmulator reports its touches as Direct.
 */
namespace Ostrik;

public enum TouchType
{
    Direct = 0,
    Indirect = 1,
    Stylus = 2,
}
