using Ostrik;

namespace Camera.Benchmarks;

/// <summary>A town's worth of tappable things: 1,000 box colliders on a 40 x 25 grid, 1 unit apart, one of them at the origin.</summary>
internal static class TownGrid
{
    public const int Count = 1000;

    public static BoxCollider[] Build()
    {
        var boxes = new BoxCollider[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new Scenoid("box" + i);
            go.transform.position = new Vector3(i % 40 - 20f, 0.25f, i / 40 - 12f);
            go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            boxes[i] = go.AddComponent<BoxCollider>();
        }
        return boxes;
    }
}
