using System;
using System.Collections.Generic;
using System.Globalization;
using Actors.Cameras;
using Actors.Inputs;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;
using Ostrik.VirtualCameras;

namespace TownHost.Tests.Actors;

/// <summary>
/// A portrait screen (1080 x 1920) with the game's input module, a UI button in the bottom-left corner (0..300 on
/// both axes, on the UI layer), and a top-down camera over a target at the origin: straight down and orthographic
/// (size 9.6, so one pixel is 0.01 world units, screen right is +x and screen up +z), or in perspective from 10 up
/// and 10 back. Frames of 1/32 s; zoom applied at once (no smoothing) so steps add up exactly.
/// </summary>
internal sealed class TopDownScene : IDisposable
{
    public const float Frame = 1f / 32f;
    public static readonly Vector2 Middle = new(540, 960);
    public static readonly Vector2 OnButton = new(150, 150);

    public TopDownScene(bool perspective = false, Action<TopDownScene>? setup = null)
    {
        Player = new TestPlayer(Frame);
        Screen.SetSize(1080, 1920);
        var es = new Scenoid("EventSystem");
        es.AddComponent<EventSystem>();
        Input = es.AddComponent<InputModuleV2>();

        var canvas = Scenoid.CreateWithRect("Canvas");
        canvas.layer = LayerMask.UI;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = Scenoid.CreateWithRect("Button");
        button.layer = LayerMask.UI;
        button.transform.SetParent(canvas.transform, false);
        var rect = (RectTransform)button.transform;
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
        rect.sizeDelta = new Vector2(300, 300);
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        var cam = new Scenoid("Main Camera") { tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        Brain = cam.AddComponent<CameraBrain>();

        var target = new Scenoid("Target");
        FollowPoint = new Scenoid("FollowPoint").transform;
        FollowPoint.SetParent(target.transform, false);
        FollowPoint.localPosition = new Vector3(0, 10, 0);
        var vcamObject = new Scenoid("TopDownVCam");
        VCam = vcamObject.AddComponent<VirtualCamera>();
        VCam.Follow = FollowPoint;
        VCam.m_Aim = AimMode.SameAsFollowTarget;
        VCam.m_Body.m_XDamping = VCam.m_Body.m_YDamping = VCam.m_Body.m_ZDamping = 0f;
        if (perspective)
        {
            vcamObject.transform.position = new Vector3(0, 10, -10);
            VCam.m_Body.m_FollowOffset = new Vector3(0, 0, -10);
            VCam.m_Lens = new LensSettings { FieldOfView = 60f };
        }
        else
        {
            FollowPoint.localRotation = Quaternion.Euler(90, 0, 0);
            VCam.m_Body.m_FollowOffset = Vector3.zero;
            VCam.m_Lens = new LensSettings { Orthographic = true, OrthographicSize = 9.6f };
        }
        Target = target.AddComponent<TopDownTarget>();
        Target.m_VCam = VCam;
        Target.followPoint = FollowPoint;
        Target.scrollLerpSpeed = 0f;
        Target.touchScrollSpeed = 0.01f;
        setup?.Invoke(this);
        Player.Step();
    }

    public TestPlayer Player { get; }

    public InputModuleV2 Input { get; }

    public Camera Camera { get; }

    public CameraBrain Brain { get; }

    public VirtualCamera VCam { get; }

    public Transform FollowPoint { get; }

    public TopDownTarget Target { get; }

    /// <summary>Screen points by name for gestures; numbers "x y" need no name.</summary>
    public Dictionary<string, Vector2> Points { get; } = new(StringComparer.Ordinal)
    {
        ["middle"] = Middle,
        ["button"] = OnButton,
    };

    /// <summary>
    /// Plays a gesture, one frame per "|"-separated group of finger actions (separated by ","): "dN P" puts finger N
    /// down at P, "mN P" moves it there, "uN" lifts it, "cN" cancels it, "-" does nothing. P is "x y" in pixels or a
    /// name of <see cref="Points"/>, optionally with "+dx" or "-dx" (pixels along x). A frame follows each group.
    /// </summary>
    public void Play(string gesture)
    {
        foreach (var frame in gesture.Split('|'))
        {
            foreach (var raw in frame.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (raw == "-")
                    continue;
                var finger = raw[1] - '0';
                var where = raw.Length > 2 ? raw[2..].Trim() : string.Empty;
                switch (raw[0])
                {
                    case 'd':
                        Player.Touches.Down(finger, Point(where));
                        break;
                    case 'm':
                        Player.Touches.Move(finger, Point(where));
                        break;
                    case 'u':
                        Player.Touches.Up(finger);
                        break;
                    case 'c':
                        Player.Touches.Up(finger, cancel: true);
                        break;
                    default:
                        throw new FormatException("Unknown finger action " + raw);
                }
            }
            Player.Step();
        }
    }

    private Vector2 Point(string where)
    {
        var parts = where.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2)
            return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
        var sign = where.IndexOfAny(new[] { '+', '-' });
        if (sign < 0)
            return Points[where];
        return Points[where[..sign]] + new Vector2(float.Parse(where[sign..], CultureInfo.InvariantCulture), 0f);
    }

    public void Dispose() => Player.Dispose();
}
