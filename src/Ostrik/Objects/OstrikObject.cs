using System.Collections.Generic;
using System.Threading;

namespace Ostrik;

/// <summary>
/// Base of every engine object (scene objects, components and assets). A destroyed object stays a C#
/// object; ask <see cref="IsAlive"/> rather than comparing with null.
/// </summary>
public class OstrikObject
{
    private static int s_nextInstanceId;

    private readonly int _instanceId;
    private string _name = string.Empty;

    internal bool _destroyed;
    internal bool _destroyPending;
    internal bool _destroying;

    public OstrikObject()
    {
        _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique, non-zero and stable for the life of the process.</summary>
    public int GetInstanceID() => _instanceId;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public HideFlags hideFlags { get; set; }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(OstrikObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="t"/> seconds of game time.</summary>
    public static void Destroy(OstrikObject? obj, float t = 0f)
    {
        if (!IsAlive(obj))
            return;
        World.ScheduleDestroy(obj!, t);
    }

    /// <summary>Destroys the object now, running its disable and destroy calls before returning.</summary>
    public static void DestroyImmediate(OstrikObject? obj)
    {
        if (!IsAlive(obj))
            return;
        World.DestroyNow(obj!);
    }

    /// <summary>Moves the object's root into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(OstrikObject? target)
    {
        var scenoid = target switch
        {
            Scenoid s => s,
            Component c => c.scenoid,
            _ => null,
        };
        if (scenoid is null || !IsAlive(scenoid))
            return;
        SceneManager.MoveToDontDestroyOnLoad(scenoid.transform.root.scenoid);
    }

    public static T Instantiate<T>(T original)
        where T : OstrikObject => Instantiator.Clone(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent)
        where T : OstrikObject => Instantiator.Clone(original, parent, false, null, null);

    /// <param name="worldPositionStays">true keeps the template's world pose under the parent; false keeps its local pose.</param>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays)
        where T : OstrikObject => Instantiator.Clone(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation)
        where T : OstrikObject => Instantiator.Clone(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent)
        where T : OstrikObject => Instantiator.Clone(original, parent, true, position, rotation);

    /// <summary>The first live component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scenoid in World.AllScenoids(includeInactive))
        {
            var c = scenoid.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        var scratch = new List<T>();
        foreach (var scenoid in World.AllScenoids(includeInactive))
        {
            scratch.Clear();
            scenoid.GetComponents(scratch);
            result.AddRange(scratch);
        }
        return result.ToArray();
    }

    /// <summary>Called once when the object is destroyed; engine types release what they hold here.</summary>
    protected internal virtual void OnObjectDestroyed()
    {
    }

    public override string ToString() => $"{name} ({GetType().FullName})";
}
