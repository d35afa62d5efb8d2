/*
 * Loads, unloads and instantiates loaded content as asynchronous operations that report through
 * Complete and clean up in Destroy. A scene load waits for its bundles, checks the scene's JSON,
 * registers it in a document source shared by all scene loads and lets SceneManager build the
 * scene from there. An unload takes the scene from the load operation behind its handle, because a
 * load held back from activation publishes its result before it has a scene. Instantiation follows
 * the same pattern with a template handle, which it releases when it is itself destroyed.
 */
using System;

namespace Ostrik.Addressables;

/// <summary>Loads a scene document from its bundles and hands it to the scene manager (single or additive).</summary>
internal sealed class SceneLoadOperation : DependentOperation<SceneInstance>
{
    private static readonly DocumentSceneSource s_documents = new();

    private readonly ResourceLocation _location;
    private readonly LoadSceneMode _mode;
    private readonly bool _activateOnLoad;
    private readonly int _priority;
    /// <summary>
    /// Null until the bundles are in and the JSON has parsed; Progress uses this to tell the two
    /// stages apart.
    /// </summary>
    private AsyncOperation? _load;
    /// <summary>
    /// Stays empty until the document is about to be registered, so Destroy can tell whether there
    /// is one to remove.
    /// </summary>
    private string _sceneName = string.Empty;

    public SceneLoadOperation(ResourceLocation location, LoadSceneMode mode, bool activateOnLoad, int priority)
    {
        _location = location;
        _mode = mode;
        _activateOnLoad = activateOnLoad;
        _priority = priority;
    }

    public override string DebugName => "Scene " + _location.PrimaryKey;

    internal LoadSceneMode Mode => _mode;

    internal int Priority => _priority;

    internal bool ActivateOnLoad => _activateOnLoad;

    /// <summary>
    /// Bundle progress is reported until the scene load starts; that load then fills the last
    /// twentieth. A scene load at 0.5 gives 0.95 + 0.5 * 0.05 = 0.975.
    /// </summary>
    protected override float Progress => _load is null ? base.Progress : 0.95f + (_load.progress * 0.05f);

    protected internal override void Execute() => LoadBundles(_location.Dependencies);

    /// <summary>The scene's name: the file name of its address without extensions (Assets/Scenes/Town.scene.json is Town).</summary>
    internal static string SceneNameOf(string address) => AssetReaders.NameOf(address);

    protected override void OnBundlesDone()
    {
        // A failed bundle ends the load here, with its exception kept as the inner one.
        var failure = BundleFailure();
        if (failure is not null)
        {
            Complete(default, false, new AssetOperationException($"scene {_location.PrimaryKey} could not load: {failure.Message}", failure));
            return;
        }
        // The scene's entry may sit in any of the bundles loaded for it, so the one holding the
        // internal id is looked up.
        var bundle = BundleWith(_location.InternalId);
        if (bundle is null)
        {
            var message = $"scene {_location.PrimaryKey} could not load: no bundle of it holds entry '{_location.InternalId}'";
            Debug.LogError(message);
            Complete(default, false, new AssetOperationException(message));
            return;
        }
        var json = bundle.ReadEntry(_location.InternalId)!;
        try
        {
            // Checked here so that bad JSON fails the load instead of producing an empty scene; read as scene
            // documents are read (comments and trailing commas allowed).
            using var _ = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (System.Text.Json.JsonException e)
        {
            var message = $"{_location.InternalId}: the scene document is not JSON ({e.Message}); the scene is not loaded";
            Debug.LogError(message);
            Complete(default, false, new AssetOperationException(message, e));
            return;
        }
        _sceneName = SceneNameOf(_location.PrimaryKey);
        // The document has to be registered before LoadSceneAsync, which is given this source and
        // the name to find it by. It stays registered until Destroy.
        s_documents.Add(_sceneName, json, _location.InternalId, Resolver);
        // The primary key goes in as the scene's path; FindLoadedScene later compares against the
        // same value.
        _load = SceneManager.LoadSceneAsync(s_documents, _sceneName, _location.PrimaryKey, _mode);
        _load.priority = _priority;
        _load.allowSceneActivation = _activateOnLoad;
        if (!_activateOnLoad)
        {
            // Held back: the caller activates it through the scene instance.
            Complete(new SceneInstance(default, _load), true, null);
            // Complete has already run with a default Scene, so the real one is recorded
            // separately once activation finishes.
            _load.completed += _ => Activated();
            return;
        }
        _load.completed += _ => Complete(new SceneInstance(FindLoadedScene(), _load), true, null);
    }

    /// <summary>
    /// Filled only for a held load, after its activation; until then its Scene is the invalid
    /// default, and LoadedScene returns that.
    /// </summary>
    private SceneInstance _heldInstance;

    private void Activated() => _heldInstance = new SceneInstance(FindLoadedScene(), _load);

    /// <summary>The scene this operation loaded, once loaded (for a held load, after activation).</summary>
    internal Scene LoadedScene => Result.Scene.IsValid() ? Result.Scene : _heldInstance.Scene;

    /// <summary>
    /// Searches from the highest index down, so with matches at 1 and 3 the scene at 3 is returned.
    /// Path and name must both match; with no match the result is an invalid Scene, which callers
    /// test with IsValid.
    /// </summary>
    private Scene FindLoadedScene()
    {
        for (var i = SceneManager.sceneCount - 1; i >= 0; i--)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.path == _location.PrimaryKey && s.name == _sceneName)
                return s;
        }
        return default;
    }

    protected override void Destroy()
    {
        var scene = LoadedScene;
        if (scene.IsValid() && scene.isLoaded)
            SceneManager.UnloadSceneAsync(scene);
        // A load that failed before registering its document has nothing to remove.
        if (_sceneName.Length > 0)
            s_documents.Remove(_sceneName);
        base.Destroy();
    }
}

/// <summary>Unloads the scene of an earlier scene load; the load's handle stays the caller's to release.</summary>
internal sealed class SceneUnloadOperation : AsyncOperationBase<SceneInstance>
{
    private readonly OperationHandle<SceneInstance> _load;

    public SceneUnloadOperation(OperationHandle<SceneInstance> load) => _load = load;

    public override string DebugName => "Unload " + _load.DebugName;

    protected internal override void Execute()
    {
        // The handle's Result has no scene for a held load, even after activation, so the
        // operation itself is asked when it is a scene load.
        var scene = _load._op is SceneLoadOperation op ? op.LoadedScene : _load.Result.Scene;
        if (!scene.IsValid() || !scene.isLoaded)
        {
            Complete(default, false, new AssetOperationException($"{_load.DebugName}: the scene is not loaded, so it cannot be unloaded"));
            return;
        }
        // Built before the unload starts, so the result still identifies the scene that went away.
        var instance = new SceneInstance(scene, _load.Result.Activation);
        SceneManager.UnloadSceneAsync(scene).completed += _ => Complete(instance, true, null);
    }
}

/// <summary>Instantiates a template once it has loaded; releasing destroys the instance and lets go of the template.</summary>
internal sealed class InstantiateOperation : AsyncOperationBase<Scenoid>
{
    /// <summary>
    /// This operation holds the template's handle and releases it in Destroy, whether or not
    /// instantiation succeeded.
    /// </summary>
    private readonly OperationHandle<Scenoid> _template;
    private readonly Transform? _parent;
    private readonly bool _inWorldSpace;

    public InstantiateOperation(OperationHandle<Scenoid> template, Transform? parent, bool inWorldSpace)
    {
        _template = template;
        _parent = parent;
        _inWorldSpace = inWorldSpace;
    }

    public override string DebugName => "Instantiate " + _template.DebugName;

    protected override float Progress => _template.PercentComplete;

    protected internal override void Execute() => _template.Completed += OnTemplate;

    private void OnTemplate(OperationHandle<Scenoid> template)
    {
        // The operation may have been released while the template was loading; no instance must be
        // made then, as nobody would destroy it.
        if (IsDestroyed)
            return;
        if (template.Status != OperationStatus.Succeeded || template.Result is null)
        {
            Complete(null, false, template.OperationException ?? new AssetOperationException(template.DebugName + " failed."));
            return;
        }
        // No parent at all is allowed. A parent that was given but has since been destroyed fails
        // the operation instead of placing the instance at the root.
        if (_parent is not null && !OstrikObject.IsAlive(_parent))
        {
            Complete(null, false, new AssetOperationException(DebugName + ": the parent was destroyed before the template loaded"));
            return;
        }
        Scenoid instance;
        try
        {
            // Only argument and invalid-operation exceptions become a failed result; others pass
            // through to whoever raised the completion.
            instance = OstrikObject.Instantiate(template.Result, _parent, _inWorldSpace);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Complete(null, false, new AssetOperationException(DebugName + ": " + e.Message, e));
            return;
        }
        // Tracked before completing, so listeners that run on completion already find the instance
        // registered.
        AssetLoader.TrackInstance(instance, this);
        Complete(instance, true, null);
    }

    protected override void Destroy()
    {
        // Null when the operation failed or never finished; then only the template is let go.
        var instance = Result;
        if (instance is not null)
        {
            AssetLoader.ForgetInstance(instance);
            // The game may have destroyed the instance itself before releasing it.
            if (OstrikObject.IsAlive(instance))
                OstrikObject.Destroy(instance);
        }
        _template.Completed -= OnTemplate;
        // Released last, after the instance made from the template has been dealt with.
        AssetLoader.Release(_template);
    }
}
