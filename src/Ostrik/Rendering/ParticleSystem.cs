/*
 * Keeps the live particles packed at the front of one array and moves them forward whenever
 * SimulateAll runs. Enabling a system puts it in All, and disabling or destroying it takes it out,
 * so a disabled system's particles stand still. Play, Stop, Pause and Clear change only flags, the
 * clock or the count; Simulate acts on these, ageing old particles before it emits new ones
 * through Spawn. By default Stop ends emission at once, while the system still counts as playing
 * until its last particle has died.
 */
using System;

namespace Ostrik;

/// <summary>
/// A simple emitter: particles start at the object (within <see cref="shapeRadius"/>), fly out in a cone around
/// the object's up axis, fade over their life and are drawn as camera-facing squares by the
/// <see cref="ParticleSystemRenderer"/> beside it. The particle buffer is allocated once, at its capacity.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistryMember
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 2f;
    public float startSpeed = 2f;
    public float startSize = 0.2f;
    public Color startColor = Color.white;
    public float rateOverTime = 10f;
    public int maxParticles = 1000;
    public float simulationSpeed = 1f;
    public float coneAngle = 25f;
    public float shapeRadius = 0.1f;
    public float gravityModifier;
    public bool useUnscaledTime;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    /// <summary>
    /// Fraction of a particle carried over between steps, so that a low rate still emits when one
    /// frame earns less than a whole particle.
    /// </summary>
    private float _emitAccumulator;
    private bool _playing;
    private bool _paused;
    /// <summary>
    /// Separate from _playing because a system that no longer emits must go on until its particles
    /// are gone.
    /// </summary>
    private bool _emitting;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<ParticleSystem> All = new();

    /// <summary>One live particle; positions are in world space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float remainingLifetime;
        public float startLifetime;
        public float size;
        public Color color;
    }

    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    public bool isEmitting => _emitting && isPlaying;

    /// <summary>
    /// Stays false after a plain Stop until the last particle expires, and also while particles
    /// made by Emit are alive.
    /// </summary>
    public bool isStopped => !_playing && _count == 0;

    public int particleCount => _count;

    /// <summary>Seconds since the system started playing (wraps with <see cref="duration"/> when looping).</summary>
    public float time { get; set; }

    /// <summary>
    /// Covers the live slots only. The order is not stable, since Simulate fills a dead particle's
    /// slot with the last one.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public ParticleSystemRenderer? particleRenderer => GetComponent<ParticleSystemRenderer>();

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p =>
        {
            // Resuming from a pause keeps the clock; only a system that was not playing starts
            // from zero.
            if (!p._playing)
                p.time = 0f;
            p._playing = true;
            p._paused = false;
            p._emitting = true;
        });
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForEach(withChildren, p =>
        {
            p._emitting = false;
            p._paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                // With no particles left to wait for, playing ends here instead of in Simulate.
                p._count = 0;
                p._playing = false;
            }
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => p._paused = true);

    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p._count = 0);

    /// <summary>Emits particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        for (var i = 0; i < count && _count < _particles.Length; i++)
            Spawn();
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren)
            return;
        foreach (var p in scenoid.GetComponentsInChildren<ParticleSystem>(true))
        {
            // The search can return this system too, and it has already had its turn.
            if (p != this)
                action(p);
        }
    }

    private void EnsureBuffer()
    {
        // Leaves one slot even when maxParticles is zero or negative. A changed maxParticles takes
        // effect here, and shrinking drops the particles past the new end.
        var capacity = Math.Max(1, maxParticles);
        if (_particles.Length != capacity)
        {
            Array.Resize(ref _particles, capacity);
            _count = Math.Min(_count, capacity);
        }
    }

    /// <summary>
    /// Needs a free slot: callers compare _count with the buffer length first.
    /// </summary>
    private void Spawn()
    {
        var t = transform;
        var dir = Random.onUnitSphere;
        var up = t.up;
        // Bend a random direction into the cone around the up axis.
        var spread = Mathf.Clamp01(coneAngle / 90f);
        // A coneAngle of 45 gives a spread of 0.5, so the direction moves at most halfway from up
        // towards dir. Opposite vectors can cancel out there, and the check below then falls back
        // to up.
        var velocityDir = Vector3.Lerp(up, dir, spread * Random.value).normalized;
        if (velocityDir.sqrMagnitude < 0.5f)
            velocityDir = up;
        _particles[_count++] = new Particle
        {
            position = t.position + Random.insideUnitSphere * shapeRadius,
            velocity = velocityDir * startSpeed,
            remainingLifetime = startLifetime,
            startLifetime = startLifetime,
            size = startSize,
            color = startColor,
        };
    }

    /// <summary>Advances the simulation; the player calls it once per frame.</summary>
    internal void Simulate(float dt)
    {
        if (_paused)
            return;
        dt *= simulationSpeed;
        if (dt <= 0f)
            return;
        EnsureBuffer();
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        // Runs backwards because removal moves the last particle into slot i. That particle has
        // already had its step, so none is skipped or advanced twice.
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            // Starts from startColor at each step, so changing it recolours live particles. With a
            // lifetime of 2 and 0.5 left, alpha is a quarter of its starting value.
            var c = startColor;
            c.a *= p.remainingLifetime / Math.Max(p.startLifetime, 1e-6f);
            p.color = c;
        }
        if (!_playing || !_emitting)
        {
            if (_playing && _count == 0 && !_emitting)
                _playing = false;
            return;
        }
        time += dt;
        if (time > duration)
        {
            if (loop)
            {
                // Keeps the overshoot: a time of 5.5 with a duration of 5 becomes 0.5. The lower
                // limit avoids a remainder by zero, which would turn time into NaN.
                time %= Math.Max(duration, 1e-6f);
            }
            else
            {
                _emitting = false;
                return;
            }
        }
        // At 10 per second, a step of 0.25 adds 2.5: two particles spawn and 0.5 stays. A full
        // buffer still uses up the amount, so no burst follows when slots come free.
        _emitAccumulator += rateOverTime * dt;
        while (_emitAccumulator >= 1f)
        {
            _emitAccumulator -= 1f;
            if (_count < _particles.Length)
                Spawn();
        }
    }

    internal static void SimulateAll()
    {
        var items = All.Items;
        for (var i = 0; i < items.Length; i++)
        {
            var p = items[i];
            p.Simulate(p.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    protected internal override void EngineAwake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null)
            scenoid.AddComponent<ParticleSystemRenderer>();
        // Starts this system alone; a child system goes by its own playOnAwake.
        if (playOnAwake)
            Play(false);
    }

    protected internal override void EngineEnable() => All.Add(this);

    protected internal override void EngineDisable() => All.Remove(this);

    protected internal override void EngineDestroy() => All.Remove(this);
}
