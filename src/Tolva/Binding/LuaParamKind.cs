/*
 * Tells overload scoring and argument reading how a parameter consumes Lua arguments.
 */
namespace Tolva.Binding;

public enum LuaParamKind : byte
{
    In = 0,
    Out = 1,
    Ref = 2,
    Optional = 3,
    Params = 4,
}
