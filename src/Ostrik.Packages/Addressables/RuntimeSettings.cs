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

    /// <summary>
    /// The content-signing public key (Base64 of an ECDSA P-256 SubjectPublicKeyInfo): every catalogue must carry a
    /// signature by it (<see cref="CatalogSignature"/>). Written by the content builder from the build's signing key.
    /// </summary>
    public string catalogPublicKey = string.Empty;

    /// <summary>Seconds a download may go without receiving a byte; 0 or less waits as long as it takes.</summary>
    public float downloadTimeout = 30f;
}
