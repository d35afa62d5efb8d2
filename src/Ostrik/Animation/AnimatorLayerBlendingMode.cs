namespace Ostrik;

/// <summary>How a layer above the first combines with the layers below it.</summary>
public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer's values replace those below, by the layer's weight, for what its clips animate.</summary>
    Override = 0,

    /// <summary>The layer adds its clips' change from their first frame, scaled by the layer's weight.</summary>
    Additive = 1,
}
