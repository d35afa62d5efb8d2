using System;

namespace Ostrik;

/// <summary>
/// Lines and triangles in world space drawn over the 3D of every camera for one frame: code adds them during
/// the frame (the navigation debug view in the pre-render phase), the backend draws them, and they are
/// cleared when the next frame begins. Headless, they are kept and not drawn.
/// </summary>
public static class DebugShapes
{
    /// <summary>A line from <see cref="a"/> to <see cref="b"/>.</summary>
    public struct Line
    {
        public Vector3 a;
        public Vector3 b;
        public Color32 color;
    }

    /// <summary>A filled triangle, seen from both sides.</summary>
    public struct Triangle
    {
        public Vector3 a;
        public Vector3 b;
        public Vector3 c;
        public Color32 color;
    }

    private static Line[] s_lines = new Line[256];
    private static Triangle[] s_triangles = new Triangle[256];
    private static int s_lineCount;
    private static int s_triangleCount;

    static DebugShapes()
    {
        Player.Resetting += Clear;
    }

    public static ReadOnlySpan<Line> Lines => new(s_lines, 0, s_lineCount);

    public static ReadOnlySpan<Triangle> Triangles => new(s_triangles, 0, s_triangleCount);

    public static void AddLine(Vector3 a, Vector3 b, Color32 color)
    {
        if (s_lineCount == s_lines.Length)
            Array.Resize(ref s_lines, s_lines.Length * 2);
        s_lines[s_lineCount++] = new Line { a = a, b = b, color = color };
    }

    public static void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        if (s_triangleCount == s_triangles.Length)
            Array.Resize(ref s_triangles, s_triangles.Length * 2);
        s_triangles[s_triangleCount++] = new Triangle { a = a, b = b, c = c, color = color };
    }

    /// <summary>Forgets this frame's shapes (the player does it as each frame begins).</summary>
    public static void Clear()
    {
        s_lineCount = 0;
        s_triangleCount = 0;
    }
}
