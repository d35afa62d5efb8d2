namespace Ostrik.SaveFiles;

/// <summary>Where a save file lives.</summary>
public enum SaveLocation
{
    /// <summary>A file in the persistent data folder.</summary>
    File = 0,

    /// <summary>An entry of the engine's preference store.</summary>
    PlayerPrefs = 1,

    /// <summary>A stream in memory, gone when the process ends.</summary>
    InternalMS = 2,

    /// <summary>A file of the packaged data folder, read-only.</summary>
    Resources = 3,

    /// <summary>A copy in memory of a file, read once and written back only on request.</summary>
    Cache = 4,
}
