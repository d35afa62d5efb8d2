using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// This frame's input: touches, mouse and keys. Backends (or tests) write the raw state each frame through
/// the Feed methods; edges (down/up this frame) are computed at the start of the frame.
/// </summary>
public static class Input
{
    private static readonly List<Touch> s_touches = new(4);
    private static readonly HashSet<KeyCode> s_held = new();
    private static readonly HashSet<KeyCode> s_heldLastFrame = new();
    private static readonly HashSet<KeyCode> s_pending = new();

    public static bool touchSupported { get; set; } = true;

    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => s_touches.Count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return s_touches[index];
    }

    public static Touch[] touches => s_touches.ToArray();

    /// <summary>Mouse position in pixels, origin at the bottom left.</summary>
    public static Vector3 mousePosition { get; private set; }

    public static Vector2 mouseScrollDelta { get; private set; }

    public static bool mousePresent { get; set; } = true;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = string.Empty;

    /// <summary>Sets the characters typed this frame (the backend calls this while polling).</summary>
    public static void FeedInputString(string typed) => inputString = typed ?? string.Empty;

    public static bool anyKey => s_held.Count > 0;

    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in s_held)
            {
                if (!s_heldLastFrame.Contains(k))
                    return true;
            }
            return false;
        }
    }

    public static bool GetKey(KeyCode key) => s_held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => s_held.Contains(key) && !s_heldLastFrame.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !s_held.Contains(key) && s_heldLastFrame.Contains(key);

    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    internal static void Reset()
    {
        s_touches.Clear();
        s_held.Clear();
        s_heldLastFrame.Clear();
        s_pending.Clear();
        mousePosition = default;
        mouseScrollDelta = default;
        inputString = string.Empty;
    }

    /// <summary>Starts a frame: last frame's keys become the reference for down/up edges.</summary>
    internal static void BeginFrame()
    {
        s_heldLastFrame.Clear();
        s_heldLastFrame.UnionWith(s_held);
        s_held.Clear();
        s_held.UnionWith(s_pending);
        mouseScrollDelta = default;
        inputString = string.Empty;
    }

    /// <summary>Sets this frame's touches (the backend or a test script calls this while polling).</summary>
    public static void FeedTouches(ReadOnlySpan<Touch> touches)
    {
        s_touches.Clear();
        foreach (var t in touches)
            s_touches.Add(t);
    }

    public static void FeedMouse(Vector2 position, Vector2 scrollDelta)
    {
        mousePosition = new Vector3(position.x, position.y, 0f);
        mouseScrollDelta = scrollDelta;
    }

    /// <summary>Sets whether a key (or mouse button) is held; takes effect at the start of the next frame.</summary>
    public static void FeedKey(KeyCode key, bool held)
    {
        if (held)
            s_pending.Add(key);
        else
            s_pending.Remove(key);
    }

    /// <summary>Sets a key for the current frame at once (for backends that poll after the frame began).</summary>
    public static void FeedKeyNow(KeyCode key, bool held)
    {
        FeedKey(key, held);
        if (held)
            s_held.Add(key);
        else
            s_held.Remove(key);
    }
}
