namespace Ostrik;

/// <summary>One finger on the screen this frame; positions have their origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 rawPosition { get; set; }

    public Vector2 deltaPosition { get; set; }

    public float deltaTime { get; set; }

    public int tapCount { get; set; }

    public TouchPhase phase { get; set; }

    public TouchType type { get; set; }

    public float pressure { get; set; }

    public float radius { get; set; }
}
