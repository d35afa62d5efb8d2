namespace Ostrik;

/// <summary>A layer of a controller: its state machine, its weight and how it combines with the layers below.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = string.Empty;
    public AnimatorStateMachine stateMachine = new();

    /// <summary>The weight the layer starts with; the first layer always has weight 1.</summary>
    public float defaultWeight = 1f;

    public AnimatorLayerBlendingMode blendingMode = AnimatorLayerBlendingMode.Override;
}
