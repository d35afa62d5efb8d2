using System.Threading.Tasks;
using Ostrik;
using Ostrik.Addressables;

namespace Controllers.GameStates;

/// <summary>
/// What the state machine needs of the asset loader to enter a state: instantiate a loading screen,
/// load a scene in single mode, and release the loading screen by its handle.
/// </summary>
public interface IStateContentLoader
{
    /// <summary>Instantiates a template with no parent; yields the instance (or null) and the handle that releases it.</summary>
    Task<(Scenoid? instance, int handle)> InstantiateAsync(AssetReference template);

    /// <summary>Loads a scene in single mode, activating it on load, with the given priority.</summary>
    Task LoadSceneAsync(AssetReference scene, int priority);

    bool IsValidHandle(int handle);

    /// <summary>Releases an instance made by <see cref="InstantiateAsync"/>, destroying it.</summary>
    void ReleaseInstance(int handle);
}
