using System.Threading.Tasks;

namespace Lua;

// The asset-system source of script code (LoadSource 1 or 2). The asset system fills these in: the preload
// of every "LuaCode" text asset into _preloadLuaCodeAssets (start-up step 2), the loader that answers from
// it, and the release of the preloaded handles after the environment is gone. Until then nothing is
// preloaded, and require falls through to the built-in resources.
public partial class LuaManager
{
    private Task preloadLuaCodeAssets() => Task.CompletedTask;

    private byte[]? luaCodeFromAASLoader(ref string filepath) => null;

    private void releasePreloadedAssets()
    {
        if (_preloadLuaCodeAssets is null)
            return;
        _preloadLuaCodeAssets.Clear();
    }
}
