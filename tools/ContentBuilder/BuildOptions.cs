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

    /// <summary>Skip the build when the content and options are unchanged since the last build.</summary>
    public bool IfChanged { get; set; }
}
