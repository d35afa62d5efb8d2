using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Ostrik.Addressables;

namespace Ostrik.BehaviorTrees;

/// <summary>Tree documents as assets: catalogues name them with the resource type "BehaviorTree".</summary>
public static class BehaviorTreeAssets
{
    public const string TypeName = "BehaviorTree";

    // The content builder and the asset loader must know the type before the first catalogue is read, and
    // neither runs code of this package first.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers the package's asset type with the loader of the same assembly.")]
    internal static void Register() =>
        AssetReaders.Register(TypeName, typeof(ExternalBehaviorTree), static c => ExternalBehaviorTree.FromJson(c.Bytes, c.Location.PrimaryKey));
}
