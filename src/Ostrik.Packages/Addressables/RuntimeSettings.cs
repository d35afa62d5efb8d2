using System;
using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>
/// The loader's start-up settings, the file "settings.json" in its run-time folder: where the catalogues
/// are, with the remote hash and the cache hash of each. Plain fields, so the engine's JSON utility reads it.
/// </summary>
[Serializable]
public sealed class RuntimeSettings
{
    public List<ResourceLocationData> catalogLocations = new();

    /// <summary>Seconds a download may go without receiving a byte; 0 or less waits as long as it takes.</summary>
    public float downloadTimeout = 30f;
}
