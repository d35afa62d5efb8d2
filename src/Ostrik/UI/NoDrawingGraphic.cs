namespace Ostrik.UI;

/// <summary>A graphic that draws nothing but can still catch pointer events.</summary>
public class NoDrawingGraphic : Graphic
{
    public override void SetMaterialDirty()
    {
    }

    public override void SetVerticesDirty()
    {
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
