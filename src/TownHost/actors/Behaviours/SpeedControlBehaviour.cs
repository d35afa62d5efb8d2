using System;
using Ostrik;

namespace Brindor.Objects.Behaviours;

/// <summary>
/// Scales the playback speed of a set of animators, particle systems and sounds together: animator speed,
/// simulation speed and pitch are multiplied by the ratio of the new speed to the last one. A speed of 0 stops
/// them; the next speed above 0 brings back what they had when stopped, at that speed.
/// </summary>
public class SpeedControlBehaviour : ScriptBehaviour, ISpeedControl
{
    public Animator?[] m_Animators = Array.Empty<Animator?>();
    public ParticleSystem?[] m_ParticleSystems = Array.Empty<ParticleSystem?>();
    public AudioSource?[] m_AudioSources = Array.Empty<AudioSource?>();

    /// <summary>For the content's own use; the component does not read it.</summary>
    public float m_Duration;

    private float _multipler = 1f;

    // While stopped: what each element had, and the speed it had then, so a later speed can bring them back.
    private float[]? _stoppedValues;
    private float _stoppedAt;

    public float GetControlSpeed() => _multipler;

    public void SetControlSpeed(float speed)
    {
        if (_stoppedValues is not null)
        {
            if (speed == 0f)
                return;
            Restore(speed / _stoppedAt);
            _multipler = speed;
            return;
        }
        if (speed == 0f)
        {
            Stop();
            // Stored as 1 rather than 0, so that no later change divides by zero.
            _multipler = 1f;
            return;
        }
        Scale(speed / _multipler);
        _multipler = speed;
    }

    private void Scale(float ratio)
    {
        foreach (var a in m_Animators)
        {
            if (IsAlive(a))
                a!.speed *= ratio;
        }
        foreach (var p in m_ParticleSystems)
        {
            if (IsAlive(p))
                p!.simulationSpeed *= ratio;
        }
        foreach (var s in m_AudioSources)
        {
            if (IsAlive(s))
                s!.pitch *= ratio;
        }
    }

    private void Stop()
    {
        var values = new float[m_Animators.Length + m_ParticleSystems.Length + m_AudioSources.Length];
        var i = 0;
        foreach (var a in m_Animators)
            values[i++] = IsAlive(a) ? a!.speed : 0f;
        foreach (var p in m_ParticleSystems)
            values[i++] = IsAlive(p) ? p!.simulationSpeed : 0f;
        foreach (var s in m_AudioSources)
            values[i++] = IsAlive(s) ? s!.pitch : 0f;
        _stoppedValues = values;
        _stoppedAt = _multipler;
        Scale(0f);
    }

    private void Restore(float ratio)
    {
        var values = _stoppedValues!;
        _stoppedValues = null;
        // The arrays may have been replaced while stopped: elements beyond the remembered ones just scale.
        var i = 0;
        foreach (var a in m_Animators)
        {
            if (IsAlive(a))
                a!.speed = i < values.Length ? values[i] * ratio : a.speed * ratio;
            i++;
        }
        foreach (var p in m_ParticleSystems)
        {
            if (IsAlive(p))
                p!.simulationSpeed = i < values.Length ? values[i] * ratio : p.simulationSpeed * ratio;
            i++;
        }
        foreach (var s in m_AudioSources)
        {
            if (IsAlive(s))
                s!.pitch = i < values.Length ? values[i] * ratio : s.pitch * ratio;
            i++;
        }
    }
}
