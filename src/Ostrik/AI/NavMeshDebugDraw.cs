namespace Ostrik.AI;

/// <summary>
/// The navigation debug view: while <see cref="enabled"/> (the app's --nav-debug), every frame draws the
/// polygons of each mesh in use (tinted by area, outlined, borders darker) and each agent's path to its
/// destination, through <see cref="DebugShapes"/>, in the pre-render phase.
/// </summary>
public static class NavMeshDebugDraw
{
    // Just above the mesh so that the ground does not hide it.
    private const float Lift = 0.03f;

    private static readonly Color32 s_edge = new(20, 90, 110, 160);
    private static readonly Color32 s_border = new(10, 40, 60, 255);
    private static readonly Color32 s_path = new(255, 140, 0, 255);
    private static readonly Color32 s_agent = new(255, 140, 0, 255);
    private static readonly Vector3[] s_corners = new Vector3[64];

    /// <summary>Draw the meshes and paths.</summary>
    public static bool enabled { get; set; }

    internal static void Draw()
    {
        if (!enabled)
            return;
        var up = new Vector3(0f, Lift, 0f);
        foreach (var world in NavMesh.Worlds)
        {
            var g = world.DebugGeometry ??= NavMeshDebugGeometry.Read(world.Mesh);
            var t = g.Triangles;
            for (var i = 0; i < g.Areas.Length; i++)
                DebugShapes.AddTriangle(t[i * 3] + up, t[i * 3 + 1] + up, t[i * 3 + 2] + up, AreaColor(g.Areas[i]));
            var e = g.Edges;
            for (var i = 0; i < g.Borders.Length; i++)
                DebugShapes.AddLine(e[i * 2] + up, e[i * 2 + 1] + up, g.Borders[i] != 0 ? s_border : s_edge);
        }
        var agents = NavMesh.Agents;
        for (var i = 0; i < agents.Count; i++)
            DrawAgent(agents[i], up);
    }

    private static void DrawAgent(NavMeshAgent agent, Vector3 up)
    {
        if (!agent.isOnNavMesh)
            return;
        var from = agent.nextPosition + up;
        var r = agent.radius;
        // A diamond round the agent, then its path corner by corner.
        DebugShapes.AddLine(from + new Vector3(r, 0, 0), from + new Vector3(0, 0, r), s_agent);
        DebugShapes.AddLine(from + new Vector3(0, 0, r), from + new Vector3(-r, 0, 0), s_agent);
        DebugShapes.AddLine(from + new Vector3(-r, 0, 0), from + new Vector3(0, 0, -r), s_agent);
        DebugShapes.AddLine(from + new Vector3(0, 0, -r), from + new Vector3(r, 0, 0), s_agent);
        var n = agent.GetPathCorners(s_corners);
        var path = new Vector3(0f, Lift, 0f);
        for (var i = 0; i < n; i++)
        {
            var to = s_corners[i] + up;
            Ribbon(from + path, to + path, PathWidth);
            from = to;
        }
        if (n > 0)
        {
            // The destination: a cross of two short ribbons.
            const float s = 0.2f;
            Ribbon(from + path + new Vector3(-s, 0, -s), from + path + new Vector3(s, 0, s), PathWidth);
            Ribbon(from + path + new Vector3(-s, 0, s), from + path + new Vector3(s, 0, -s), PathWidth);
        }
    }

    private const float PathWidth = 0.08f;

    // Paths as flat strips, since lines are a pixel wide whatever the distance.
    private static void Ribbon(Vector3 a, Vector3 b, float width)
    {
        var d = new Vector3(b.x - a.x, 0f, b.z - a.z);
        var length = d.magnitude;
        if (length < 1e-4f)
            return;
        var side = new Vector3(-d.z, 0f, d.x) * (width * 0.5f / length);
        DebugShapes.AddTriangle(a + side, b + side, b - side, s_path);
        DebugShapes.AddTriangle(a + side, b - side, a - side, s_path);
    }

    /// <summary>Walkable is teal; other areas get their own hue.</summary>
    private static Color32 AreaColor(int area)
    {
        if (area == NavMesh.WalkableArea)
            return new Color32(40, 190, 220, 90);
        var hue = area * 0.61803f % 1f;
        var c = Color.HSVToRGB(hue, 0.7f, 0.95f);
        return new Color32((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), 110);
    }
}
