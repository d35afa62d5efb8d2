using System.Linq;
using Controllers.GameStates;

namespace TownHost.Tests.Flow;

public sealed class BootFlowTests
{
    [Fact]
    public void Scratch()
    {
        using var rig = new BootRig();
        Assert.True(rig.Machine is not null, Ostrik.SceneManager.GetActiveScene().name + ";" + string.Join(",", Ostrik.SceneManager.GetActiveScene().GetRootScenoids().Select(r => r.name + ":" + string.Join("+", r.GetComponents<Ostrik.Component>().Select(c => c.GetType().Name)))) + string.Join("\n", rig.AllMessages()));
        Assert.Equal("Init", rig.Current!.stateName);
        Assert.Equal(StateStatus.Enter, rig.Current.status);
        rig.FinishSdk();
        rig.Player.Step(5);
        Assert.Equal(StateStatus.Tick, rig.Current.status);
        rig.Player.Step(70);
        rig.WaitForBox("资源索引");
    }
}
