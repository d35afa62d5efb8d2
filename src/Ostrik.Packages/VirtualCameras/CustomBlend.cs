using System;

namespace Ostrik.VirtualCameras;

/// <summary>
/// The blend a brain uses between two cameras named by their scene objects; <see cref="CameraBrain.AnyCamera"/>
/// stands for any camera on either side.
/// </summary>
[Serializable]
public sealed class CustomBlend
{
    public string m_From = CameraBrain.AnyCamera;

    public string m_To = CameraBrain.AnyCamera;

    public BlendDefinition m_Blend = new(BlendStyle.EaseInOut, 2f);
}
