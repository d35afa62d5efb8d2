using System.Runtime.InteropServices;

namespace Tolva.Native;

/// <summary>Lua 5.3's lua_Debug: the public fields filled by lua_getinfo, then the private active-call pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    public int eventCode;
    public byte* name;
    public byte* namewhat;
    public byte* what;
    public byte* source;
    public int currentline;
    public int linedefined;
    public int lastlinedefined;
    public byte nups;
    public byte nparams;
    public byte isvararg;
    public byte istailcall;
    public fixed byte short_src[LuaNative.LUA_IDSIZE];
    private nint _activeCall;
}
