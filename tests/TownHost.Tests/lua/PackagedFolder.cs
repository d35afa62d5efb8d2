/*
 * Gives a test its own streaming assets folder under the system's temporary path. The constructor
 * redirects the engine's static path there, the chained writers fill the folder, and Dispose puts
 * the former path back and deletes the tree. Files must be written before the code under test
 * reads them.
 */
using System;
using System.IO;
using Lua;
using Ostrik;

namespace TownHost.Tests.Lua;

/// <summary>A temporary packaged data folder with the files a test writes into it; the engine reads from it while it lives.</summary>
public sealed class PackagedFolder : IDisposable
{
    private readonly string? _previous;

    public PackagedFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "townhost-lua", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // Kept before the path is overwritten, as Dispose restores it. The path is static, so
        // nested folders must be disposed in reverse order.
        _previous = Application.streamingAssetsPath;
        Application.streamingAssetsPath = Root;
        LuaUtil.pathCustomSetting = null;
        Resources.root = null;
    }

    public string Root { get; }

    /// <summary>
    /// Creates parent folders as needed and replaces an existing file, so a later Setting(1)
    /// overrides the 0 that StartUp wrote.
    /// </summary>
    public PackagedFolder Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public PackagedFolder Setting(int loadSource) => Write("Tolva/CustomSetting.json", "{\"LoadSource\": " + loadSource + "}");

    /// <summary>Script module <paramref name="module"/> (dots as folders) under LuaScripts/.</summary>
    public PackagedFolder Script(string module, string code) => Write("LuaScripts/" + module.Replace('.', '/') + ".lua", code);

    /// <summary>The four start-up modules; <paramref name="gameLogic"/> is GameLogic.init.</summary>
    public PackagedFolder StartUp(string gameLogic, string macro = "return {}") =>
        Setting(0)
            .Script("Framework.LuaMacro", macro)
            .Script("Framework.preload", "frames = { CS.Ostrik.Time.frameCount }")
            .Script("Framework.init", "frames[#frames + 1] = CS.Ostrik.Time.frameCount")
            .Script("GameLogic.init", "frames[#frames + 1] = CS.Ostrik.Time.frameCount\n" + gameLogic);

    /// <summary>
    /// A folder still in use raises IOException, which is swallowed so that cleanup cannot fail a
    /// test.
    /// </summary>
    public void Dispose()
    {
        Application.streamingAssetsPath = _previous!;
        LuaUtil.pathCustomSetting = null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
