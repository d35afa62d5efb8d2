/*
 * Holds one local scale per selectable state, with a ready-made default set.
 */
using System;

namespace Ostrik.UI;

/// <summary>Local scales of a selectable's states, for the scale transition.</summary>
[Serializable]
public struct ScaleBlock
{
    public Vector3 normalScale;
    public Vector3 highlightedScale;
    public Vector3 pressedScale;
    public Vector3 selectedScale;
    public Vector3 disabledScale;

    /// <summary>
    /// Start from this, since a plain default struct has zero scales; only the pressed state
    /// shrinks, to 95 percent.
    /// </summary>
    public static ScaleBlock defaultScaleBlock => new()
    {
        normalScale = Vector3.one,
        highlightedScale = Vector3.one,
        pressedScale = new Vector3(0.95f, 0.95f, 1f),
        selectedScale = Vector3.one,
        disabledScale = Vector3.one,
    };
}
