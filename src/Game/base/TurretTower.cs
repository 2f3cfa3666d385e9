using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The tower whose posts hold the turret soldiers: each paid level recruits one soldier, who waits
/// near the zombies' first spawn area until the player talks him onto his post. Soldiers recruited
/// earlier sit on their posts at every start. Main thread only.
/// </summary>
public sealed class TurretTower : UnlockableObjectBase
{
    public const string soldierAmountKey = "soldierAmountKey";

    /// <summary>Game seconds between the payment and the soldier's arrival.</summary>
    public const float RecruitDelaySeconds = 1f;

    /// <summary>Game seconds the camera shows the new soldier before it returns.</summary>
    public const float ShowSoldierSeconds = 2f;

    /// <summary>The soldiers of this tower, in post order.</summary>
    public List<TurretAI> SoldierList { get; } = [];

    /// <summary>Set in the scene; nothing reads it.</summary>
    public Transform? SoldierSpawnPoint { get; set; }

    /// <summary>Set in the scene; nothing reads it.</summary>
    public Transform? ActionCamTransform { get; set; }

    /// <summary>Where a recruited soldier walks to before he mounts.</summary>
    public Transform? TPPoint { get; set; }

    /// <summary>The soldier's template; its root carries the <see cref="TurretAI"/>.</summary>
    public Prefab? SoldierTemplate { get; set; }

    /// <summary>
    /// Soldiers recruited; stored and shared by all towers. Read no higher than this tower's posts,
    /// so a damaged save cannot ask for soldiers with nowhere to sit.
    /// </summary>
    public int SoldierAmount
    {
        get => Preferences.GetInt(soldierAmountKey, 0, 0, SoldierTurretPoint?.Length ?? 0);
        set => Preferences.SetInt(soldierAmountKey, value);
    }

    /// <summary>The posts of the tower's <see cref="TurretAIControl"/>, or none.</summary>
    public Transform[]? SoldierTurretPoint => GetComponentInChildren<TurretAIControl>(includeInactive: true)?.spawnPosArr;

    /// <summary>Soldier i goes to post i, for every soldier.</summary>
    public void SetSoldierToStayPos()
    {
        var posts = SoldierTurretPoint;
        for (var i = 0; i < SoldierList.Count && posts is not null && i < posts.Length; i++)
        {
            if (SoldierList[i] != null && posts[i] != null)
            {
                SoldierList[i].Transform.Position = posts[i].Position;
            }
        }
    }

    /// <summary>The recruit routine, then the base payment.</summary>
    public override void CompletePayment()
    {
        if (Data.IsReachFinalLevel())
        {
            return;
        }

        StartRoutine(RecruitRoutine());
        base.CompletePayment();
    }

    /// <summary>
    /// The base start; then every soldier recruited earlier sits on his post; then on zone 0 a built
    /// tower that could still rise hides its pay spot (a second soldier comes only from zone 1 on).
    /// </summary>
    protected override void Start()
    {
        base.Start();
        var posts = SoldierTurretPoint;
        for (var i = 0; i < SoldierAmount; i++)
        {
            if (SoldierTemplate is null || posts is null || i >= posts.Length)
            {
                Runtime.Current.Log.Error($"The tower '{SceneObject.Name}' has no post for soldier {i}.");
                break;
            }

            var soldier = Instantiate(SoldierTemplate, posts[i].Position, Quaternion.Identity, Transform).GetComponent<TurretAI>()!;
            SoldierList.Add(soldier);
            if (soldier.nmAgent != null)
            {
                soldier.nmAgent.Enabled = false;
            }

            soldier.anim?.SetTrigger("Idle");
            soldier.Index = i;
            soldier.isOnTurret = true;
            soldier.SetColliderEnabled(false);
            soldier.CanvasObj?.SetActive(false);
        }

        if (Data.IsUnlock && DataManager.ZoneLevel == 0 && !Data.IsReachFinalLevel())
        {
            DeactivateAllUnlockControllerBase();
        }
    }

    /// <summary>
    /// Order: the spot hides and the count rises; 1 s; a soldier near the first spawn area (5 back
    /// and 5 left, facing south) waves; the camera shows him for 2 s with every actor stopped, his
    /// offer marker shown; then the camera returns in 0.25 s.
    /// </summary>
    private IEnumerator<Wait> RecruitRoutine()
    {
        DeactivateAllUnlockControllerBase();
        SoldierAmount += 1;
        yield return Wait.Seconds(RecruitDelaySeconds);
        if (SoldierTemplate is null)
        {
            Runtime.Current.Log.Error($"The tower '{SceneObject.Name}' has no soldier template.");
            yield break;
        }

        var soldier = Instantiate(SoldierTemplate).GetComponent<TurretAI>()!;
        SoldierList.Add(soldier);
        soldier.Initialize(this);
        var areas = ActorManager.Instance?.SpawnAreaList;
        var near = areas is { Count: > 0 } && areas[0] != null ? areas[0].Transform.Position : Transform.Position;
        soldier.Transform.Position = near - (5f * Vector3.UnitZ) - (5f * Vector3.UnitX);
        soldier.Transform.Rotation = Engine.Mathematics.Rotation.Euler(0f, 180f, 0f);
        soldier.anim?.SetTrigger("Wave");
        soldier.Index = SoldierAmount - 1;
        var camera = CameraController.Instance;
        if (camera != null && soldier.SpawnCameraTransform != null)
        {
            camera.SetTweenCamera(soldier.SpawnCameraTransform, 1f, isAllActorStop: true);
        }

        soldier.CanvasObj?.SetActive(true);
        yield return Wait.Seconds(ShowSoldierSeconds);
        camera?.BackToPlayer(0.25f, isAllActorStop: true);
    }
}

/// <summary>The posts of a tower's soldiers, in post order.</summary>
public sealed class TurretAIControl : Behaviour
{
    public Transform[] spawnPosArr { get; set; } = [];
}
