using AIs.BTs.Tasks;
using Ostrik;
using Tolva;

namespace TownHost.Tests.City;

/// <summary>
/// Hands out task tables from a bound Lua table the way the logic actor does: its function
/// <c>funcName</c>(actor, key, arg) when it has one, else its field <c>key</c>.
/// </summary>
public sealed class LuaActorStub : ScriptBehaviour, ILuaGetter
{
    public LuaTable? actor;

    public int Asked { get; private set; }

    public LuaTable? GetLuaTable(string funcName, string key, object? arg)
    {
        Asked++;
        if (actor is null)
            return null;
        var f = actor.Get<LuaFunction?>(funcName);
        if (f is not null)
        {
            using (f)
                return f.Func<LuaTable, string, object?, object?>(actor, key, arg) as LuaTable;
        }
        return actor.TryGet<string, LuaTable>(key, out var table) ? table : null;
    }

    public void ReturnLuaTable(string funcName, string key, LuaTable? table)
    {
    }
}
