using System;
using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>One location of the settings file: keys, internal id, provider, resource type, dependency keys, hash.</summary>
[Serializable]
public sealed class ResourceLocationData
{
    public List<string> keys = new();
    public string internalId = string.Empty;
    public string provider = string.Empty;
    public string resourceType = string.Empty;
    public List<string> dependencies = new();

    /// <summary>SHA-256 the file must have (empty: checked against its hash file instead).</summary>
    public string hash = string.Empty;
}
