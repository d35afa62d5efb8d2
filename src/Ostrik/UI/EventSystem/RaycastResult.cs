namespace Ostrik.UI;

/// <summary>What a raycaster found under a screen point.</summary>
public struct RaycastResult
{
    public Scenoid? scenoid;
    public BaseRaycaster? module;

    /// <summary>Distance from the event camera (0 for overlay canvases).</summary>
    public float distance;

    /// <summary>Order in which the raycaster found it.</summary>
    public float index;

    /// <summary>Draw depth within its canvas; higher draws later (on top).</summary>
    public int depth;

    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    public readonly bool isValid => module is not null && scenoid is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => scenoid is null ? "(none)" : $"{scenoid.name} depth {depth} order {sortingOrder}";
}
