namespace Ostrik.BehaviorTrees;

internal static class RandomOrder
{
    /// <summary>Fisher–Yates on the engine's random source, so a seeded test sees one order.</summary>
    public static void Shuffle(int[] order)
    {
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = Random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
    }
}
