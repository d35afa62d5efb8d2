using System.Collections.Generic;
using System.Threading.Tasks;
using Controllers.GameStates;
using Ostrik;
using Ostrik.Addressables;

namespace Brindor.AASAssets;

/// <summary>
/// Loads the game states' loading screens and scenes through the addressable-asset loader. A state scene
/// replaces the loaded scenes; the handle of the scene it replaced is released then, so its bundles go too.
/// </summary>
public sealed class AASStateContentLoader : IStateContentLoader
{
    private readonly Dictionary<int, OperationHandle<Scenoid>> _instances = new();
    private OperationHandle<SceneInstance> _stateScene;
    private int _nextHandle;

    [RuntimeInitialize(RuntimeInitializePhase.AfterAssembliesLoaded)]
    public static void Install() => GameStateMachine.contentLoader = new AASStateContentLoader();

    public async Task<(Scenoid? instance, int handle)> InstantiateAsync(AssetReference template)
    {
        await EnsureStarted();
        var op = AssetLoader.InstantiateAsync(template.RuntimeKey, null, false);
        if (!op.IsValid())
            return (null, 0);
        var instance = await op.Task;
        do
        {
            _nextHandle = _nextHandle == int.MaxValue ? 1 : _nextHandle + 1;
        }
        while (_instances.ContainsKey(_nextHandle));
        _instances[_nextHandle] = op;
        return (instance, _nextHandle);
    }

    public async Task LoadSceneAsync(AssetReference scene, int priority)
    {
        await EnsureStarted();
        var previous = _stateScene;
        var op = AssetLoader.LoadSceneAsync(scene.RuntimeKey, LoadSceneMode.Single, true, priority);
        _stateScene = op;
        await op.Task;
        if (op.Status != OperationStatus.Succeeded)
            throw op.OperationException ?? new AssetOperationException($"Scene {scene} did not load.");
        if (previous.IsValid())
            previous.Release();
    }

    /// <summary>
    /// A state's content comes from the asset system, so it must have started: a game started by hand on the
    /// boot screen enters its first state before anything started it. Started here without a content-network
    /// request, as the play state would start it.
    /// </summary>
    private static async Task EnsureStarted()
    {
        var manager = AASManager.Instance;
        if (manager is null || !OstrikObject.IsAlive(manager))
            return;
        if (!manager.hasInitStarted)
            await manager.InitAsync(false);
        while (manager.isInitiating)
            await Awaitable.NextFrame();
    }

    public bool IsValidHandle(int handle) => _instances.ContainsKey(handle);

    public void ReleaseInstance(int handle)
    {
        if (_instances.Remove(handle, out var op) && op.IsValid())
            AssetLoader.ReleaseInstance(op);
    }
}
