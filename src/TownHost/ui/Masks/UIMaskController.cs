using Actors;
using Brindor.Utils;
using Ostrik;
using Ostrik.UI;

namespace UIs.Masks;

/// <summary>
/// The mask canvas: a second UI canvas whose own camera draws into a texture at half the UI's resolution, with
/// frames (<see cref="RextXFUIFollower"/>) that follow a UI rectangle or a 3D collider. <see cref="UIMaskBlock"/>
/// elements show the texture over the normal UI, so a script can dim the screen except around one target.
/// </summary>
public sealed class UIMaskController : ScriptBehaviour
{
    public RextXFUIFollower?[] rectXFFollowers = System.Array.Empty<RextXFUIFollower?>();

    /// <summary>The texture's size relative to the UI's; 0 or less means full size.</summary>
    public float scaleOfRT = 0.5f;

    private Canvas? _uiMaskCanvas;
    private RenderTexture? _cameraRT;

    public RenderTexture? cameraRT => _cameraRT;

    public Canvas? uiMaskCanvas => _uiMaskCanvas ??= GetComponent<Canvas>();

    public Camera? uiMaskCamera => uiMaskCanvas?.worldCamera;

    public RectTransform? uiMaskRectXF => transform as RectTransform;

    public CanvasScaler? uiMaskCanvasScaler => GetComponent<CanvasScaler>();

    protected override void Awake()
    {
        DontDestroyOnLoad(scenoid);
        if (uiMaskCamera is { } cam)
            DontDestroyOnLoad(cam.scenoid);
    }

    /// <summary>Switches the mask canvas and its camera on or off, then follows <paramref name="targetXF"/>.</summary>
    public void EnableMask(bool enable, Component? targetXF)
    {
        scenoid.SetActive(enable);
        if (uiMaskCamera is { } cam)
            cam.scenoid.SetActive(enable);
        SetFollowTarget(targetXF);
    }

    /// <summary>Every frame follows a UI rectangle or a collider continuously; any other target (or none) hides the frames.</summary>
    public void SetFollowTarget(Component? targetXF)
    {
        var followable = targetXF is RectTransform || (targetXF is Collider && IsAlive(targetXF));
        foreach (var f in rectXFFollowers)
        {
            if (!IsAlive(f))
                continue;
            if (followable)
            {
                f!.SetTarget(targetXF, true);
                f.scenoid.SetActive(true);
            }
            else
            {
                f!.scenoid.SetActive(false);
            }
        }
    }

    /// <summary>Follows the UI's scaling and camera, and makes the texture again only when the wanted size changed.</summary>
    public void OnRefreshMatchValue(UISystemController uiSysCtrl)
    {
        var mine = uiMaskCanvasScaler;
        var theirs = uiSysCtrl.canvasScaler;
        if (mine is not null && theirs is not null)
        {
            mine.screenMatchMode = theirs.screenMatchMode;
            mine.matchWidthOrHeight = theirs.matchWidthOrHeight;
        }
        var cam = uiMaskCamera;
        if (cam is not null && uiSysCtrl.uiCamera is { } uiCam)
            cam.transform.position = uiCam.transform.position;
        if (mine is not null && theirs is not null)
            mine.referenceResolution = theirs.referenceResolution;
        if (cam is null || uiSysCtrl.rectXf is not { } uiRect)
            return;
        var size = uiRect.rect.size;
        if (scaleOfRT > 0f)
            size *= scaleOfRT;
        // Rounded down, but a size that float arithmetic puts a hair below a whole pixel keeps that pixel.
        int w = (int)(size.x + 0.01f), h = (int)(size.y + 0.01f);
        if (_cameraRT is not null && cam.targetTexture == _cameraRT && _cameraRT.width == w && _cameraRT.height == h)
            return;
        if (_cameraRT is not null)
            RenderTextureUtil.ReleaseRenderTexture(_cameraRT);
        _cameraRT = RenderTextureUtil.GetRenderTexture(w, h, 0);
        cam.targetTexture = _cameraRT;
    }

    protected override void OnDestroy()
    {
        if (_cameraRT is not null)
            RenderTextureUtil.ReleaseRenderTexture(_cameraRT);
        _cameraRT = null;
    }
}
