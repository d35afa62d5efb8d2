using System;

namespace Lua;

/// <summary>The Lua setting file of the packaged data ("/Tolva/CustomSetting.json"): where script code comes from.</summary>
[Serializable]
public class CustomSetting
{
    /// <summary>1 or 2: script code comes from the asset system; anything else: files of the packaged data folder.</summary>
    public int LoadSource;
}
