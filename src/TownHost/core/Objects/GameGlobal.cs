/*
 * Keeps one shared object per exact type in a single dictionary. GetGlobal looks an object up and
 * can create it on demand, SetGlobal registers one made elsewhere, and Clear releases what is
 * registered and empties the table. Entries whose engine object was destroyed count as absent and
 * are removed when GetGlobal or SetGlobal meets them.
 */
using System;
using System.Collections.Generic;
using Brindor.Utils;
using Ostrik;

namespace Brindor.Objects;

/// <summary>
/// The process-wide registry: one instance per run-time type, keyed by <see cref="TypeCacheUtil.GetIndex(Type)"/>.
/// Main thread only, except that <see cref="onModuleInitProgress"/> may be subscribed from any thread.
/// </summary>
public static class GameGlobal
{
    private static readonly Dictionary<int, object?> _globalInstance = new(32);
    private static ModuleInitProgress? _onModuleInitProgress;

    public static event ModuleInitProgress? onModuleInitProgress
    {
        add => AtomicEvent.Add(ref _onModuleInitProgress, value);
        remove => AtomicEvent.Remove(ref _onModuleInitProgress, value);
    }

    /// <summary>Empties the registry without releasing anything (once, before the first scene).</summary>
    [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
    public static void InitEnterPlay() => _globalInstance.Clear();

    /// <summary>
    /// The key is the exact type asked for: an instance registered under a subclass is not found
    /// through its base class or interface.
    /// </summary>
    public static T? GetGlobal<T>(bool create)
        where T : class => GetGlobal(typeof(T), create) as T;

    public static object? GetGlobal(Type type, bool create)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = TypeCacheUtil.GetIndex(type);
        if (_globalInstance.TryGetValue(key, out var found) && IsMissing(found))
        {
            _globalInstance.Remove(key);
            found = null;
        }
        if (found is not null || !create)
            return found;
        object created;
        // A component cannot live without a scenoid, so it gets its own holder, named after the
        // type and kept across scene loads.
        if (typeof(Component).IsAssignableFrom(type))
        {
            var holder = new Scenoid(TypeCacheUtil.GetName(type));
            created = holder.AddComponent(type);
            OstrikObject.DontDestroyOnLoad(holder);
        }
        else
        {
            // Needs a public parameterless constructor; an abstract class or interface makes this
            // throw, and nothing is registered.
            created = Activator.CreateInstance(type)!;
        }
        _globalInstance[key] = created;
        return created;
    }

    public static void SetGlobal(object? instance, bool isDontDestroy)
    {
        if (instance is null)
            return;
        // The run-time type decides the key, not the type of the caller's variable.
        var type = instance.GetType();
        var key = TypeCacheUtil.GetIndex(type);
        if (_globalInstance.TryGetValue(key, out var current) && IsMissing(current))
        {
            _globalInstance.Remove(key);
            current = null;
        }
        // Registering the same instance again ends here, so isDontDestroy has no effect on a
        // repeated call.
        if (ReferenceEquals(current, instance))
            return;
        // The earlier object is only reported and then replaced; its Release is not called.
        if (current is not null)
        {
            if (current is not OstrikObject)
                Debug.LogError("Global Object " + TypeCacheUtil.GetName(type) + " is not Null. Will be Override.");
            else if (OstrikObject.IsAlive((OstrikObject)current))
                Debug.LogError("Global OstrikObject " + TypeCacheUtil.GetName(type) + " is not Null. Will be Override.");
        }
        if (isDontDestroy && Application.isPlaying)
        {
            // Component and Scenoid come before the general OstrikObject case, which would
            // otherwise match them too. A component is kept through its scenoid, and a plain
            // object matches no case and needs no protection from scene loads.
            switch (instance)
            {
                case Component c:
                    OstrikObject.DontDestroyOnLoad(c.scenoid);
                    break;
                case Scenoid s:
                    OstrikObject.DontDestroyOnLoad(s);
                    break;
                case OstrikObject o:
                    Debug.LogWarningFormat("Try to DontDestroy a Non Component/Scenoid Object : {0}, {1}", o.name, type);
                    OstrikObject.DontDestroyOnLoad(o);
                    break;
            }
        }
        _globalInstance[key] = instance;
    }

    /// <summary>Releases every registered module (a failing release is logged and the rest go on), then empties the registry.</summary>
    public static void Clear()
    {
        // A release may register or drop modules; walk a snapshot.
        var values = new object?[_globalInstance.Count];
        // Entries stay registered while the loop runs, so a module can still look up others during
        // its own release. One registered meanwhile is not in the snapshot and is dropped below
        // without a Release call.
        _globalInstance.Values.CopyTo(values, 0);
        foreach (var value in values)
        {
            if (value is not IRelease release)
                continue;
            try
            {
                release.Release();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _globalInstance.Clear();
    }

    public static void QuitApp(int code) => Application.Quit(code);

    /// <summary>
    /// Subscribers run one after another on the calling thread; an exception from one skips the
    /// rest and reaches the caller.
    /// </summary>
    public static void FireModuleInitProgress(string module, string status, float progress) =>
        _onModuleInitProgress?.Invoke(module, status, progress);

    // An entry "holds no object" when it is empty or an engine object that has been destroyed.
    private static bool IsMissing(object? value) => value is null || (value is OstrikObject o && !OstrikObject.IsAlive(o));

    /// <summary>
    /// Includes entries of destroyed objects that no lookup has removed yet.
    /// </summary>
    internal static int Count => _globalInstance.Count;
}
