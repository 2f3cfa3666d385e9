using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>
/// Keeps a screen-space element on the projection of a world point (the player's health bar): after
/// the late handlers of every frame, the element's pivot moves to where <see cref="Target"/>'s position
/// plus <see cref="WorldOffset"/> appears through <see cref="Camera"/> (the main camera when null).
/// While the point is behind the camera the element is not drawn and takes no presses.
/// </summary>
public sealed class FollowWorldPoint : Component
{
    public Transform? Target { get; set; }

    public Vector3 WorldOffset { get; set; }

    public Camera? Camera { get; set; }

    private bool _enabled = true;
    private bool _behindCamera;

    public bool Enabled
    {
        get => _enabled;
        set => LayoutInput.Set(this, ref _enabled, value);
    }

    /// <summary>True when the point was behind the camera at the last update.</summary>
    public bool IsBehindCamera
    {
        get => _behindCamera;
        internal set => LayoutInput.Set(this, ref _behindCamera, value);
    }

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }

        SceneObject.Runtime.GetSystem<UISystem>().Followers.Add(this);
    }

    protected internal override void OnDetached() => SceneObject.Runtime.GetSystem<UISystem>().Followers.Remove(this);
}
