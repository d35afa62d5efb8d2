using System;
using System.Collections.Generic;
using Ostrik;

namespace TownHost.Tests.Flow;

/// <summary>The residents of the town the play scene brings in, and where a player can tap one.</summary>
internal static class TownResidents
{
    /// <summary>Where a tap aims at a resident: the middle of its body.</summary>
    public static Vector3 Body(Transform resident) => resident.position + new Vector3(0f, 0.85f, 0f);

    /// <summary>Whether the town has come and its residents have their script actors.</summary>
    public static bool Alive(BootRig rig) =>
        Scenoid.Find("Resident_Mia") is not null && rig.Lua?.luaEnv?.DoString("return g.GameMain.town ~= nil")[0] is true;

    public static IEnumerable<Transform> All()
    {
        var residents = Scenoid.Find("Town")?.transform.Find("Residents");
        if (residents is null)
            yield break;
        for (var i = 0; i < residents.childCount; i++)
            yield return residents.GetChild(i);
    }

    /// <summary>
    /// A resident a tap reaches and where on the screen: in the open (<paramref name="open"/> says the point is not
    /// under the HUD) and the first thing the tap's ray hits.
    /// </summary>
    public static (Transform resident, Vector2 at) InTheOpen(Func<Vector2, bool> open)
    {
        var camera = Camera.main ?? throw new Xunit.Sdk.XunitException("no town camera");
        foreach (var resident in All())
        {
            var at = (Vector2)camera.WorldToScreenPoint(Body(resident));
            if (open(at) && Physics.Raycast(camera.ScreenPointToRay(at), out var hit, 1000f, -1, QueryTriggerInteraction.Ignore)
                && hit.collider!.scenoid == resident.scenoid)
                return (resident, at);
        }
        throw new Xunit.Sdk.XunitException("no resident in the open");
    }
}
