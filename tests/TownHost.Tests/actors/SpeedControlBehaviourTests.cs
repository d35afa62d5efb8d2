/*
 * Checks that SetControlSpeed applies one factor to animators, particle systems and audio sources,
 * measured from the values they had before the first call. The single test takes one control
 * through 3, 1.5, 0, 0 and 3, so each step rests on the state the step before it left.
 */
using Brindor.Objects.Behaviours;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Actors;

public sealed class SpeedControlBehaviourTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Animators_particles_and_sounds_scale_together_and_a_stop_brings_back_what_they_had()
    {
        var go = new Scenoid("Fountain");
        var animator = go.AddComponent<Animator>();
        animator.speed = 2f;
        var spray = go.AddComponent<ParticleSystem>();
        var splash = go.AddComponent<AudioSource>();
        splash.pitch = 0.5f;
        var gone = new Scenoid("Gone").AddComponent<AudioSource>();
        OstrikObject.DestroyImmediate(gone.scenoid);
        var control = go.AddComponent<SpeedControlBehaviour>();
        // The null animator and the destroyed audio source must be passed over without an
        // exception.
        control.m_Animators = new Animator?[] { animator, null };
        control.m_ParticleSystems = new ParticleSystem?[] { spray };
        control.m_AudioSources = new AudioSource?[] { splash, gone };

        control.SetControlSpeed(3f);
        Assert.Equal((6f, 3f, 1.5f), (animator.speed, spray.simulationSpeed, splash.pitch));
        // The factor replaces the last one: 2 x 1.5 = 3, not 6 x 1.5 = 9.
        control.SetControlSpeed(1.5f);
        Assert.Equal((3f, 1.5f, 0.75f), (animator.speed, spray.simulationSpeed, splash.pitch));

        // Stopped, the stored speed is 1 so that no later change divides by zero.
        control.SetControlSpeed(0f);
        Assert.Equal((0f, 0f, 0f), (animator.speed, spray.simulationSpeed, splash.pitch));
        Assert.Equal(1f, control.GetControlSpeed());
        // A second stop must not store the zeros as the values to bring back.
        control.SetControlSpeed(0f);
        Assert.Equal(1f, control.GetControlSpeed());

        control.SetControlSpeed(3f);
        Assert.Equal((6f, 3f, 1.5f), (animator.speed, spray.simulationSpeed, splash.pitch));
        Assert.Equal(3f, control.GetControlSpeed());
    }
}
