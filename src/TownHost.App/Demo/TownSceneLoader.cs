/*
 * Brings up the town in two awaited steps, asset loader first and scene second, inside a task that
 * Start launches without awaiting, so failures surface only in the log.
 */
using System;
using System.Threading.Tasks;
using Ostrik;
using Ostrik.Addressables;

namespace TownHost.App.Demo;

/// <summary>Starts the asset loader if it has not started, then loads the town's scene document in its place.</summary>
internal sealed class TownSceneLoader : ScriptBehaviour
{
    protected override void Start() => _ = LoadTown();

    private static async Task LoadTown()
    {
        // Start discards the task, so an exception leaving this method would go unobserved.
        try
        {
            if (!AssetLoader.IsInitialized)
            {
                var init = AssetLoader.InitializeAsync();
                await init.Task;
                // Completion alone is not taken as success: the status decides, and a failed start
                // skips the scene load.
                if (init.Status != OperationStatus.Succeeded)
                {
                    Debug.LogError("The town cannot load: the asset loader did not start on the packaged data.");
                    return;
                }
            }
            var load = AssetLoader.LoadSceneAsync(TownScene.Address);
            await load.Task;
            if (load.Status != OperationStatus.Succeeded)
                Debug.LogError("The town's scene did not load: " + load.OperationException?.Message);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
