using System;
using System.Collections.Generic;

namespace Ostrik.Addressables;

/// <summary>
/// Where and how one asset (or bundle) is loaded: its internal id (an entry name, a file or a URL, possibly
/// with path variables), the provider that loads it, its resource type and the locations it depends on.
/// </summary>
public sealed class ResourceLocation
{
    private static readonly IReadOnlyList<ResourceLocation> NoDependencies = Array.Empty<ResourceLocation>();

    public ResourceLocation(string primaryKey, string internalId, string providerId, Type resourceType, IReadOnlyList<ResourceLocation>? dependencies = null, object? data = null)
    {
        PrimaryKey = primaryKey ?? throw new ArgumentNullException(nameof(primaryKey));
        InternalId = internalId ?? throw new ArgumentNullException(nameof(internalId));
        ProviderId = providerId ?? throw new ArgumentNullException(nameof(providerId));
        ResourceType = resourceType ?? throw new ArgumentNullException(nameof(resourceType));
        Dependencies = dependencies ?? NoDependencies;
        Data = data;
    }

    /// <summary>The first key of the location (its address, or the bundle's name).</summary>
    public string PrimaryKey { get; }

    public string InternalId { get; }

    public string ProviderId { get; }

    public Type ResourceType { get; }

    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    public bool HasDependencies => Dependencies.Count > 0;

    /// <summary>Provider data: <see cref="BundleLocationData"/> for bundles.</summary>
    public object? Data { get; }

    public override string ToString() => PrimaryKey;
}
