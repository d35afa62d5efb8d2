using System;
using Brindor.Objects;
using Citys;
using Citys.Spots;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.City;

/// <summary>
/// A headless player and a small town: a <see cref="CityGeometry"/> root "Geometry" whose spots are listed in
/// designer order, and a <see cref="CityCore"/> that knows it. Spots are added with <see cref="Spot{T}"/>.
/// </summary>
internal sealed class TownRig : IDisposable
{
    public TownRig()
    {
        Player = new TestPlayer();
        Log = new LogCapture();
        GameGlobal.InitEnterPlay();
        Geometry = new Scenoid("Geometry").AddComponent<CityGeometry>();
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public CityGeometry Geometry { get; }

    /// <summary>A spot at <paramref name="path"/> below the geometry (folders made as needed), listed last.</summary>
    public T Spot<T>(string path, Vector3 position = default, bool listed = true)
        where T : CitySpot => AddSpot<T>(Geometry, path, position, listed);

    /// <summary>A spot at <paramref name="path"/> below <paramref name="geometry"/> (folders made as needed), listed last when <paramref name="listed"/>.</summary>
    internal static T AddSpot<T>(CityGeometry geometry, string path, Vector3 position, bool listed = true)
        where T : CitySpot
    {
        var parent = geometry.transform;
        var parts = path.Split('/');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var next = parent.Find(parts[i]);
            if (next is null)
            {
                next = new Scenoid(parts[i]).transform;
                next.SetParent(parent, false);
            }
            parent = next;
        }
        var go = new Scenoid(parts[^1]);
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        var spot = go.AddComponent<T>();
        if (listed)
            geometry.m_CitySpots!.Add(spot);
        return spot;
    }

    /// <summary>The town module, initialised and registered, with the geometry.</summary>
    public CityCore Core(Action<CityCore>? setUp = null)
    {
        var go = new Scenoid("CityCore");
        go.SetActive(false);
        var core = go.AddComponent<CityCore>();
        core.geometry = Geometry;
        core.initOnAwake = true;
        setUp?.Invoke(core);
        go.SetActive(true);
        return core;
    }

    public void Dispose()
    {
        GameGlobal.InitEnterPlay();
        Log.Dispose();
        Player.Dispose();
    }
}
