using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>The zones of the current map; every buildable object of the level sits below it.</summary>
public sealed partial class ZoneManager : Behaviour
{
    private static readonly RuntimeLocal<ZoneManager> s_instance = new();

    public static ZoneManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Target of the last short camera look (the zones' cut-away moves the camera there).</summary>
    public Vector3? LastTutorialCameraTarget { get; private set; }

    /// <summary>Whether the wall-upgrade ad pad is offered; the zones' step shows the pad from it.</summary>
    public bool IsWallRwActive { get; private set; }

    public void ActivateWallRw(bool isActive) => IsWallRwActive = isActive;

    /// <summary>A short look of the camera at <paramref name="pos"/>.</summary>
    public void SetTutorialCamera(Vector3 pos, float zoomFactor) => LastTutorialCameraTarget = pos;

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
