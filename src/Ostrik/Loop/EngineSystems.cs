/*
 * Wraps the engine's static per-frame methods as frame systems and registers them with a player,
 * whose constructor calls Install before it raises Resetting. The player then ticks each system at
 * its phase, lower orders first. The wrappers are static and shared by successive players, and
 * AddSystem compares references, so a repeated Install on one player adds nothing.
 */
using System;
using Ostrik.AI;
using Ostrik.UI;

namespace Ostrik;

/// <summary>The engine's own per-frame work, added to every player at its fixed phases.</summary>
internal static class EngineSystems
{
    private sealed class Step : IFrameSystem
    {
        private readonly Action _action;

        public Step(Action action) => _action = action;

        public void Tick() => _action();
    }

    private static readonly Step EventSystemStep = new(EventSystem.TickCurrent);
    /// <summary>
    /// Both calls share one step, so an exception in the particle simulation also skips that
    /// frame's fades.
    /// </summary>
    private static readonly Step Simulation = new(static () =>
    {
        ParticleSystem.SimulateAll();
        Graphic.StepFades();
    });
    private static readonly Step Layout = new(UILayoutPass.Run);
    private static readonly Step Trim = new(RenderTexture.TrimPool);
    private static readonly Step ClearDebugShapes = new(DebugShapes.Clear);
    private static readonly Step Navigation = new(NavMesh.Tick);
    private static readonly Step NavigationDebug = new(NavMeshDebugDraw.Draw);

    internal static void Install(Player player)
    {
        // Early orders so that package systems at the same phase see the engine's work done.
        player.AddSystem(FramePhase.EventSystem, EventSystemStep, -1000);
        player.AddSystem(FramePhase.Packages, Simulation, -1000);
        // Order 1000 puts layout after the navigation drawing at 500, although it is added first.
        player.AddSystem(FramePhase.PreRender, Layout, 1000);
        player.AddSystem(FramePhase.EndOfFrame, Trim);
        player.AddSystem(FramePhase.Animation, AnimatorSystem.Instance);
        player.AddSystem(FramePhase.Input, ClearDebugShapes, -2000);
        player.AddSystem(FramePhase.Navigation, Navigation);
        player.AddSystem(FramePhase.PreRender, NavigationDebug, 500);
    }
}
