/*
 * Finds its particle system on demand and reports local bounds around the particle positions,
 * which are in world space and so are converted first.
 */
namespace Ostrik;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> beside it.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    /// <summary>
    /// Looks the component up again once the cached one is no longer alive.
    /// </summary>
    public ParticleSystem? System => _system is not null && IsAlive(_system) ? _system : _system = GetComponent<ParticleSystem>();

    public override Bounds localBounds
    {
        get
        {
            var s = System;
            if (s is null || s.particleCount == 0)
                return default;
            var inv = transform.worldToLocalMatrix;
            // Starts at a real particle, so the local origin is not drawn into the box.
            var b = new Bounds(inv.MultiplyPoint3x4(s.Particles[0].position), Vector3.zero);
            foreach (var p in s.Particles)
                b.Encapsulate(inv.MultiplyPoint3x4(p.position));
            return b;
        }
    }
}
