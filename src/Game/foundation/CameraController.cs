using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>The follow camera; here its following state as the game flow switches it.</summary>
public sealed class CameraController : Behaviour
{
    private static readonly RuntimeLocal<CameraController> s_instance = new();

    public static CameraController? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public bool isCameraOnPlayer { get; private set; } = true;

    public bool isOnNarrative { get; private set; }

    public Transform? TargetTransform { get; set; }

    public Transform? PlayerTransform { get; set; }

    /// <summary>Follow the player again.</summary>
    public void SetPlayerCamera()
    {
        isCameraOnPlayer = true;
        isOnNarrative = false;
        TargetTransform = PlayerTransform;
    }

    /// <summary>Stop following; the camera stays where it is until <see cref="SetPlayerCamera"/>.</summary>
    public void StopPlayerCamera()
    {
        isCameraOnPlayer = false;
        isOnNarrative = false;
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }
}
