using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Looks along its object's forward axis (+Z). Cameras draw in <see cref="depth"/> order into their viewport
/// <see cref="rect"/> of the screen or into <see cref="targetTexture"/>, showing the layers in <see cref="cullingMask"/>.
/// Screen points are in pixels with the origin at the bottom left; z is the distance along the view axis.
/// </summary>
public sealed class Camera : Behaviour, IRegistryMember
{
    public float fieldOfView = 60f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public int cullingMask = -1;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public RenderTexture? targetTexture;
    public bool allowHDR = true;
    public bool allowMSAA = true;
    public bool useOcclusionCulling = true;

    [SerializeField]
    private Rect m_Rect = new(0, 0, 1, 1);

    private static readonly List<Camera> s_sorted = new();
    private static int s_sortedVersion = -1;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<Camera> All = new();

    /// <summary>The viewport as fractions of the target (0..1), clamped.</summary>
    public Rect rect
    {
        get => m_Rect;
        set
        {
            var xMin = Mathf.Clamp01(value.xMin);
            var yMin = Mathf.Clamp01(value.yMin);
            var xMax = Mathf.Clamp01(value.xMax);
            var yMax = Mathf.Clamp01(value.yMax);
            m_Rect = Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
        }
    }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(m_Rect.x * w, m_Rect.y * h, m_Rect.width * w, m_Rect.height * h);
        }
        set
        {
            var (w, h) = TargetSize;
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
    }

    internal (float w, float h) TargetSize => targetTexture is not null ? (targetTexture.width, targetTexture.height) : (Screen.width, Screen.height);

    /// <summary>The enabled camera tagged "MainCamera" (the one of lowest depth when there are several), or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in All.Items)
            {
                if (c.scenoid.CompareTag("MainCamera") && (best is null || c.depth < best.depth))
                    best = c;
            }
            return best;
        }
    }

    public static int allCamerasCount => All.Count;

    public static Camera[] allCameras => All.Items.ToArray();

    public static int GetAllCameras(Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        var n = Math.Min(cameras.Length, All.Count);
        All.Items[..n].CopyTo(cameras);
        return n;
    }

    /// <summary>Enabled cameras by depth, lowest first (ties keep the order they were enabled in). Do not keep the list.</summary>
    internal static List<Camera> SortedByDepth
    {
        get
        {
            if (s_sortedVersion != All.Version || NeedsResort())
            {
                s_sorted.Clear();
                foreach (var c in All.Items)
                    s_sorted.Add(c);
                s_sorted.Sort(CompareDepth);
                s_sortedVersion = All.Version;
            }
            return s_sorted;
        }
    }

    private static readonly Comparison<Camera> CompareDepth = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.GetInstanceID().CompareTo(b.GetInstanceID());

    private static bool NeedsResort()
    {
        for (var i = 1; i < s_sorted.Count; i++)
        {
            if (CompareDepth(s_sorted[i - 1], s_sorted[i]) > 0)
                return true;
        }
        return false;
    }

    /// <summary>World to view space: right-handed, looking down -Z, as projection matrices expect.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var view = Matrix4x4.Inverse(Matrix4x4.TRS(t.position, t.rotation, Vector3.one));
            var flip = Matrix4x4.Scale(new Vector3(1, 1, -1));
            return flip * view;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Inverse(worldToCameraMatrix);

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (orthographic)
            {
                var a = aspect;
                return Matrix4x4.Ortho(-orthographicSize * a, orthographicSize * a, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
    }

    /// <summary>Viewport point: x, y in 0..1 of the viewport, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        var w = clip.w;
        if (MathF.Abs(w) < 1e-12f)
            w = 1e-12f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (position.x - r.x) / r.width : 0f, r.height > 0 ? (position.y - r.y) / r.height : 0f, position.z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var ray = ViewportPointToRay(position);
        if (orthographic)
            return ray.origin + transform.forward * (position.z - nearClipPlane);
        var forward = transform.forward;
        var cos = Vector3.Dot(ray.direction, forward);
        var origin = transform.position;
        return origin + ray.direction * (position.z / Math.Max(cos, 1e-6f));
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var ndcX = position.x * 2f - 1f;
        var ndcY = position.y * 2f - 1f;
        var t = transform;
        var rot = t.rotation;
        if (orthographic)
        {
            var a = aspect;
            var local = new Vector3(ndcX * orthographicSize * a, ndcY * orthographicSize, nearClipPlane);
            return new Ray(t.position + rot * local, rot * Vector3.forward);
        }
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var dir = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var worldDir = (rot * dir).normalized;
        var origin = t.position + worldDir * (nearClipPlane / Vector3.Dot(dir.normalized, Vector3.forward));
        return new Ray(origin, worldDir);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position.x, position.y, 0f));

    /// <summary>Asks for a draw outside the frame order; the backend draws every enabled camera each frame, so this is a no-op.</summary>
    public void Render()
    {
    }

    protected internal override void EngineEnable() => All.Add(this);

    protected internal override void EngineDisable() => All.Remove(this);

    protected internal override void EngineDestroy() => All.Remove(this);
}
