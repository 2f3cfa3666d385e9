using System.Numerics;
using DwelmTools;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>Keeps a world label turned like the active camera (the main one, or the mini-gun's while in use).</summary>
public sealed class LookAtCamera : Behaviour
{
    public GamePlayManager? gPManager { get; private set; }

    protected override void Start() => gPManager = GamePlayManager.Instance;

    protected override void LateUpdate()
    {
        var camera = gPManager != null ? gPManager.LookAtCamera : null;
        if (camera != null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }
}

/// <summary>Keeps a world label facing world forward (+Z).</summary>
public sealed class LookAtForward : Behaviour
{
    public CameraController? cam { get; private set; }

    protected override void Start() => cam = CameraController.Instance;

    protected override void LateUpdate() => Transform.Rotation = Quaternion.Identity;
}

/// <summary>On a button: while it is pressed the game's touch input ignores touches.</summary>
public sealed class UIButtonTouchDisabler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => TouchManager.Instance?.isActive = false;

    public void OnPointerUp(PointerEventData eventData) => TouchManager.Instance?.isActive = true;
}

/// <summary>Gives the text on its object the outline colour <see cref="OutlineColor"/> and width 0.25 on start.</summary>
public sealed class ChangeUITextOutlineColor : Behaviour
{
    public Color OutlineColor { get; set; } = Color.Black;

    public Text? text { get; private set; }

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text != null)
        {
            text.OutlineColor = OutlineColor;
            text.OutlineWidth = 0.25f;
        }
    }
}

/// <summary>Destroys its own object 3 s of game time after start.</summary>
public sealed class DestroyMyself : Behaviour
{
    public const float LifetimeSeconds = 3f;

    protected override void Start() => Destroy(SceneObject, LifetimeSeconds);
}
