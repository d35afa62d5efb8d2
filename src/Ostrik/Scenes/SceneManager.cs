using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Loaded scenes, the active scene and the scene that survives loads. Loads are applied at the start of
/// the next frame: the objects are built, then woken (Awake, OnEnable), then <see cref="sceneLoaded"/> fires.
/// </summary>
public static class SceneManager
{
    public const string KeepAcrossLoadsSceneName = "DontDestroyOnLoad";

    private static readonly List<SceneData> s_loaded = new();
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly List<PendingSceneOp> s_pending = new();
    private static SceneData? s_active;
    private static SceneData? s_keep;
    private static SceneData? s_buildTarget;
    private static SceneData? s_templateHolder;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene, Scene>? activeSceneChanged;

    private sealed class PendingSceneOp
    {
        public string name = string.Empty;
        public LoadSceneMode mode;
        public AsyncOperation op = null!;
        public SceneData? unloadTarget;
        public ISceneSource? source;
        public string? path;
    }

    private sealed class BuilderSource : ISceneSource
    {
        public readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

        public bool HasScene(string sceneName) => builders.ContainsKey(sceneName);

        public void Build(string sceneName, Scene scene) => builders[sceneName](scene);
    }

    private static readonly BuilderSource s_builders = new();

    /// <summary>Loaded scenes, not counting the one that survives loads.</summary>
    public static int sceneCount => s_loaded.Count;

    internal static void Reset()
    {
        s_loaded.Clear();
        s_pending.Clear();
        s_sources.Clear();
        s_builders.builders.Clear();
        s_sources.Add(s_builders);
        s_keep = null;
        s_buildTarget = null;
        s_templateHolder = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        s_active = new SceneData { name = "Untitled", isLoaded = true };
        s_loaded.Add(s_active);
    }

    /// <summary>Registers a code-built scene; loading it by name runs <paramref name="build"/>.</summary>
    public static void AddSceneBuilder(string sceneName, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        s_builders.builders[sceneName] = build;
    }

    /// <summary>Adds a scene source; sources are asked in the order added, builders first.</summary>
    public static void AddSceneSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source))
            s_sources.Add(source);
    }

    public static void RemoveSceneSource(ISceneSource source) => s_sources.Remove(source);

    public static bool CanLoadScene(string sceneName) => FindSource(sceneName) is not null;

    public static Scene GetActiveScene() => new(s_active);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene._data is null || !scene._data.isLoaded || scene._data.keepAcrossLoads)
            return false;
        if (scene._data == s_active)
            return true;
        var previous = new Scene(s_active);
        s_active = scene._data;
        activeSceneChanged?.Invoke(previous, scene);
        return true;
    }

    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)s_loaded.Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        return new Scene(s_loaded[index]);
    }

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in s_loaded)
        {
            if (s.name == name)
                return new Scene(s);
        }
        return default;
    }

    /// <summary>The scene that survives loads (created when first needed).</summary>
    public static Scene KeepAcrossLoadsScene => new(EnsureKeepScene());

    /// <summary>Creates an empty loaded scene at once, added to the loaded scenes.</summary>
    public static Scene CreateScene(string sceneName)
    {
        var data = new SceneData { name = sceneName, path = sceneName, isLoaded = true };
        s_loaded.Add(data);
        return new Scene(data);
    }

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(sceneName, mode);

    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(sceneName, mode);

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        s_pending.Add(new PendingSceneOp { name = scene.name, op = op, unloadTarget = scene._data });
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    public static void MoveScenoidToScene(Scenoid scenoid, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scenoid);
        if (scene._data is null || !OstrikObject.IsAlive(scenoid))
            return;
        var root = scenoid.transform.root.scenoid;
        if (root != scenoid)
            throw new ArgumentException("Only root scene objects can move between scenes.", nameof(scenoid));
        MoveRoot(root, scene._data);
    }

    /// <summary>
    /// Loads a scene that <paramref name="source"/> builds, at the start of the next frame, whether or not the
    /// source is registered. <paramref name="scenePath"/> becomes <see cref="Scene.path"/> (an address or file).
    /// </summary>
    public static AsyncOperation LoadSceneAsync(ISceneSource source, string sceneName, string scenePath, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(source);
        var op = new AsyncOperation();
        s_pending.Add(new PendingSceneOp { name = sceneName, mode = mode, op = op, source = source, path = scenePath });
        return op;
    }

    private static AsyncOperation Enqueue(string sceneName, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        s_pending.Add(new PendingSceneOp { name = sceneName, mode = mode, op = op });
        return op;
    }

    /// <summary>
    /// The holder of object templates: a scene that is never loaded. Its objects are never active in the
    /// hierarchy, never woken and never found by searches; they exist to be instantiated.
    /// </summary>
    public static Scene TemplateHolder => new(EnsureTemplateHolder());

    /// <summary>
    /// Runs <paramref name="build"/> with new scene objects joining <see cref="TemplateHolder"/> as roots.
    /// Nothing created inside is woken; destroy a template with <see cref="OstrikObject.DestroyImmediate"/>.
    /// </summary>
    public static T BuildInTemplateHolder<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var previousTarget = s_buildTarget;
        s_buildTarget = EnsureTemplateHolder();
        World.SuspendWake();
        try
        {
            return build();
        }
        finally
        {
            s_buildTarget = previousTarget;
            World.ResumeWake();
        }
    }

    private static SceneData EnsureTemplateHolder()
    {
        s_templateHolder ??= new SceneData { name = "Templates", path = "Templates", isTemplateHolder = true };
        return s_templateHolder;
    }

    private static ISceneSource? FindSource(string sceneName)
    {
        foreach (var s in s_sources)
        {
            if (s.HasScene(sceneName))
                return s;
        }
        return null;
    }

    internal static SceneData TargetSceneForNewObjects() => s_buildTarget ?? s_active ?? EnsureActive();

    private static SceneData EnsureActive()
    {
        s_active = new SceneData { name = "Untitled", isLoaded = true };
        s_loaded.Add(s_active);
        return s_active;
    }

    private static SceneData EnsureKeepScene()
    {
        s_keep ??= new SceneData { name = KeepAcrossLoadsSceneName, path = KeepAcrossLoadsSceneName, isLoaded = true, keepAcrossLoads = true };
        return s_keep;
    }

    internal static void MoveToDontDestroyOnLoad(Scenoid root) => MoveRoot(root, EnsureKeepScene());

    private static void MoveRoot(Scenoid root, SceneData target)
    {
        var current = root._rootScene;
        if (current == target)
            return;
        current?.roots.Remove(root);
        target.roots.Add(root);
        root._rootScene = target;
    }

    internal static IEnumerable<SceneData> AllScenes()
    {
        for (var i = 0; i < s_loaded.Count; i++)
            yield return s_loaded[i];
        if (s_keep is not null)
            yield return s_keep;
    }

    internal static int LoadedSceneCountWithKeep => s_loaded.Count + (s_keep is null ? 0 : 1);

    internal static SceneData LoadedSceneWithKeep(int index) => index < s_loaded.Count ? s_loaded[index] : s_keep!;

    /// <summary>Applies queued loads and unloads; called by the player at the start of a frame.</summary>
    internal static void ProcessPending()
    {
        while (s_pending.Count > 0)
        {
            var p = s_pending[0];
            if (p.unloadTarget is null && !p.op.allowSceneActivation)
            {
                // A load held back from activation blocks the queue behind it, as loads keep their order.
                p.op.progress = 0.9f;
                return;
            }
            s_pending.RemoveAt(0);
            if (p.unloadTarget is not null)
                Unload(p.unloadTarget);
            else
                Load(p.name, p.mode, p.source, p.path);
            p.op.Complete();
        }
    }

    private static void Load(string sceneName, LoadSceneMode mode, ISceneSource? givenSource, string? scenePath)
    {
        var source = givenSource ?? FindSource(sceneName);
        if (source is null)
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because no scene source knows it.");
            return;
        }
        if (mode == LoadSceneMode.Single)
        {
            for (var i = s_loaded.Count - 1; i >= 0; i--)
                Unload(s_loaded[i]);
        }
        var data = new SceneData { name = sceneName, path = scenePath ?? sceneName };
        s_loaded.Add(data);
        var scene = new Scene(data);
        var previousTarget = s_buildTarget;
        s_buildTarget = data;
        World.SuspendWake();
        try
        {
            source.Build(sceneName, scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            s_buildTarget = previousTarget;
            World.ResumeWake();
        }
        data.isLoaded = true;
        if (mode == LoadSceneMode.Single || s_active is null)
            SetActiveScene(scene);
        // A root that wakes may move itself out of the scene (DontDestroyOnLoad): wake the roots as built.
        var roots = data.roots.ToArray();
        for (var i = 0; i < roots.Length; i++)
            World.WakeHierarchy(roots[i]);
        sceneLoaded?.Invoke(scene, mode);
    }

    private static void Unload(SceneData data)
    {
        if (data.unloaded || data.keepAcrossLoads)
            return;
        for (var i = data.roots.Count - 1; i >= 0; i--)
        {
            if (i < data.roots.Count)
                World.DestroyNow(data.roots[i]);
        }
        data.roots.Clear();
        data.isLoaded = false;
        data.unloaded = true;
        s_loaded.Remove(data);
        if (s_active == data)
            s_active = s_loaded.Count > 0 ? s_loaded[0] : null;
        sceneUnloaded?.Invoke(new Scene(data));
    }

    /// <summary>Destroys every scene, the one that survives loads included (the player is shutting down).</summary>
    internal static void DestroyAll()
    {
        s_pending.Clear();
        for (var i = s_loaded.Count - 1; i >= 0; i--)
            Unload(s_loaded[i]);
        if (s_keep is not null)
        {
            for (var i = s_keep.roots.Count - 1; i >= 0; i--)
            {
                if (i < s_keep.roots.Count)
                    World.DestroyNow(s_keep.roots[i]);
            }
            s_keep.roots.Clear();
        }
    }
}
