using Tolva;

namespace AIs.BTs.Tasks;

/// <summary>Hands out Lua tables by function and key: the script tasks ask the actor they run on for theirs.</summary>
public interface ILuaGetter
{
    LuaTable? GetLuaTable(string funcName, string key, object? arg);

    void ReturnLuaTable(string funcName, string key, LuaTable? table);
}
