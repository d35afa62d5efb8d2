using Ostrik.Addressables;
using Ostrik.Testing;

namespace TownHost.Tests.Shared;

/// <summary>The asset loader's start, as the tests of built content run it.</summary>
public static class TestPlayerAssets
{
    /// <summary>
    /// Initialises the asset loader from the packaged data folder the caller set
    /// (<c>Application.streamingAssetsPath</c>), pumping the player until it is done; it must succeed.
    /// </summary>
    public static void InitializeAssets(this TestPlayer player)
    {
        var init = AssetLoader.InitializeAsync();
        Assert.True(player.PumpUntil(() => init.IsDone), "The asset loader did not finish starting.");
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        init.Release();
    }
}
