using Ostrik;

namespace Actors;

/// <summary>One tile of a scrolling ground strip; its extent along local z, relative to its position.</summary>
public sealed class TileBehaviour : ScriptBehaviour
{
    /// <summary>(near, far) along local z.</summary>
    public Vector2 zBorder = new(-5f, 5f);

    internal float z
    {
        get => transform.localPosition.z;
        set
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.x, p.y, value);
        }
    }
}
