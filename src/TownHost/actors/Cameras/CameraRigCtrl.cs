using System.Collections.Generic;
using System.Globalization;
using Brindor.Utils;
using Ostrik;
using Ostrik.VirtualCameras;

namespace Actors.Cameras;

/// <summary>
/// Sits next to a camera brain and keeps a named set of virtual cameras: switch them by name, and, when the brain is
/// set to manual update, step it after all updates with frame time × <see cref="timeScale"/>.
/// </summary>
public class CameraRigCtrl : ScriptBehaviour
{
    public List<VirtualCameraBase>? m_VCams;

    /// <summary>Speed of the rig's cameras against the game's time; 0 or less leaves a manual brain still.</summary>
    public float timeScale = 1f;

    private CameraBrain? _brain;
    private Dictionary<string, VirtualCameraBase>? _vCamCache;

    /// <summary>The brain on the same object, taken on first use.</summary>
    public CameraBrain? rigBrain
    {
        get
        {
            if (!IsAlive(_brain))
                _brain = GetComponent<CameraBrain>();
            return _brain;
        }
    }

    /// <summary>The live camera of the list with that name (cached); null for an empty name or none.</summary>
    public VirtualCameraBase? GetVCam(string? camName)
    {
        if (string.IsNullOrEmpty(camName))
            return null;
        _vCamCache ??= new Dictionary<string, VirtualCameraBase>(m_VCams?.Count ?? 0);
        if (_vCamCache.TryGetValue(camName, out var cached))
        {
            if (IsAlive(cached))
                return cached;
            _vCamCache.Remove(camName);
        }
        if (m_VCams is null)
            return null;
        foreach (var vcam in m_VCams)
        {
            if (IsAlive(vcam) && vcam.name == camName)
            {
                _vCamCache[camName] = vcam;
                return vcam;
            }
        }
        return null;
    }

    /// <summary>Enables or disables the named camera; with <paramref name="toggleOthers"/> every other camera of the list gets the opposite state.</summary>
    public void EnableVCam(string? camName, bool enable, bool toggleOthers)
    {
        var vcam = GetVCam(camName);
        if (vcam is null)
            return;
        VirtualCameraUtil.EnableVCam(vcam, enable);
        if (!toggleOthers || m_VCams is null)
            return;
        foreach (var other in m_VCams)
        {
            if (IsAlive(other) && other != vcam)
                VirtualCameraUtil.EnableVCam(other, !enable);
        }
    }

    protected override void Awake()
    {
        m_VCams ??= new List<VirtualCameraBase>();
        if (m_VCams.Count == 0)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Error！ CameraRigCtrl:{0} has ZERO Cameras.", TransformUtil.GetTreePath(transform)));
            foreach (var vcam in FindObjectsOfType<VirtualCameraBase>(includeInactive: true))
            {
                if (vcam.scenoid.layer == scenoid.layer)
                    m_VCams.Add(vcam);
            }
        }
        if (rigBrain is null)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Error！ CameraRigCtrl:{0} has ZERO CameraBrain.", TransformUtil.GetTreePath(transform)));
    }

    protected override void LateUpdate()
    {
        var brain = rigBrain;
        if (brain is null || brain.m_UpdateMethod != BrainUpdateMethod.ManualUpdate || timeScale <= 0f)
            return;
        var previous = CameraBrain.UniformDeltaTimeOverride;
        CameraBrain.UniformDeltaTimeOverride = Time.deltaTime * timeScale;
        try
        {
            brain.ManualUpdate();
        }
        finally
        {
            CameraBrain.UniformDeltaTimeOverride = previous;
        }
    }
}
