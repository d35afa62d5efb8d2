/*
 * Splits a scene into a small value handle and the mutable record it points to. SceneManager
 * creates the record and changes it during loads and unloads, so copies of a handle see the change
 * at once. A handle with no record answers with fallback values instead of throwing.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>A handle on a loaded (or loading) scene. The default value is not a valid scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? _data;

    internal Scene(SceneData? data)
    {
        _data = data;
    }

    public int handle => _data?.handle ?? 0;

    public string name => _data?.name ?? string.Empty;

    /// <summary>The address or file the scene came from (its name for built scenes).</summary>
    public string path => _data?.path ?? string.Empty;

    public bool isLoaded => _data is { isLoaded: true };

    public int buildIndex => _data?.buildIndex ?? -1;

    public int rootCount => _data?.roots.Count ?? 0;

    /// <summary>
    /// A scene still being built is valid though not yet loaded. After an unload the handle still
    /// reads its name and path, but this turns false.
    /// </summary>
    public bool IsValid() => _data is not null && !_data.unloaded;

    public Scenoid[] GetRootScenoids() => _data is null ? Array.Empty<Scenoid>() : _data.roots.ToArray();

    public void GetRootScenoids(List<Scenoid> rootObjects)
    {
        ArgumentNullException.ThrowIfNull(rootObjects);
        rootObjects.Clear();
        if (_data is not null)
            rootObjects.AddRange(_data.roots);
    }

    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => handle;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => name;
}

internal sealed class SceneData
{
    private static int s_nextHandle;

    /// <summary>
    /// The counter is raised before use, so the first record gets 1 and 0 stays the answer of a
    /// handle without a record.
    /// </summary>
    public readonly int handle = ++s_nextHandle;
    public readonly List<Scenoid> roots = new();
    public string name = string.Empty;
    public string path = string.Empty;
    public int buildIndex = -1;
    public bool isLoaded;
    public bool unloaded;
    public bool keepAcrossLoads;
    public bool isTemplateHolder;
}
