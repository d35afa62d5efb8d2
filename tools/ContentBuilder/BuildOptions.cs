using System.Collections.Generic;

namespace TownHost.ContentBuilder;

/// <summary>What to build from where. Paths may be relative to the working folder.</summary>
public sealed class BuildOptions
{
    /// <summary>The content folder: groups/, AAS/, Tolva/, LuaScripts/, Resources/.</summary>
    public string ContentFolder { get; set; } = "content";

    /// <summary>The packaged data folder to write (the app's StreamingAssets).</summary>
    public string DataFolder { get; set; } = "build/StreamingAssets";

    /// <summary>The content-network folder to write (served by the loopback server).</summary>
    public string NetworkFolder { get; set; } = "build/cdn";

    /// <summary>Replaces the setting's content-network roots when given.</summary>
    public List<string> NetworkRoots { get; } = new();

    /// <summary>Overrides the Lua setting's LoadSource when set.</summary>
    public int? LuaSource { get; set; }

    /// <summary>Write only the content-network folder (a content update for players that have the packaged data).</summary>
    public bool NetworkOnly { get; set; }

    /// <summary>Give the content network the content update of "update/" in the content folder, when there is one.</summary>
    public bool WithUpdate { get; set; } = true;

    /// <summary>
    /// The PEM file of the ECDSA P-256 private key that signs the catalogues; its public key goes into the packaged
    /// loader settings. The default is the development key beside the builder, for the sample content only.
    /// </summary>
    public string SigningKeyFile { get; set; } = DevelopmentSigningKeyFile;

    /// <summary>The development signing key shipped with the builder: public knowledge, never for a release.</summary>
    public static string DevelopmentSigningKeyFile => System.IO.Path.Combine(System.AppContext.BaseDirectory, "keys", "development-signing-key.pem");

    /// <summary>Skip the build when the content and options are unchanged since the last build.</summary>
    public bool IfChanged { get; set; }
}
