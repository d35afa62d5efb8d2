namespace Ostrik.SpawnPools;

/// <summary>
/// Implemented by components of a pooled object's root that want to know when the object leaves or returns
/// to its pool (to reset timers, replay effects, stop sounds). Called after the object is placed and
/// activated, and before it is deactivated.
/// </summary>
public interface ISpawnListener
{
    void OnSpawned(SpawnPool pool);

    void OnDespawned(SpawnPool pool);
}
