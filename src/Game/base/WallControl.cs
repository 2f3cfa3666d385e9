using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The body of one wall level: its navigation obstacles, its solid collider and a trigger that
/// notices zombies. A base-attack zombie touching a level-0 wall hits it for 5 to 10 s, then the wall
/// tips over in 1 s and goes back to locked. Main thread only; the routines end when the wall hides.
/// </summary>
public sealed class WallControl : Behaviour
{
    public const string isDetectionEnabledKey = "isZombieDetectedKey";

    public const string isCollapseTutoCompletedKey = "isCollapseTutoCompletedKey";

    /// <summary>Shortest and longest game seconds a zombie hits a wall before it falls.</summary>
    public const float MinHitSeconds = 5f;

    public const float MaxHitSeconds = 10f;

    /// <summary>Game seconds of the tip-over.</summary>
    public const float CollapseSeconds = 1f;

    /// <summary>Game seconds after the tip-over starts when the wave turns on the player.</summary>
    public const float TurnOnPlayerSeconds = 0.91f;

    /// <summary>Longest game seconds between two tutorial zombies starting to hit.</summary>
    public const float TutorialStaggerSeconds = 0.375f;

    /// <summary>Seconds a zombie takes to face the wall.</summary>
    public const float FaceWallSeconds = 0.25f;

    /// <summary>Capsule radius of zombies that turn on the player.</summary>
    public const float ChaseCapsuleRadius = 3f;

    /// <summary>Local Euler angles (degrees) of a fallen wall.</summary>
    public static readonly Vector3 FallenEuler = new(0f, 0f, -85f);

    /// <summary>Zombies touching a wall start an attack only while set. Stored, shared by all walls.</summary>
    public static bool isDetectionEnabled
    {
        get => DataManager.GetFlag(isDetectionEnabledKey);
        set => DataManager.SetFlag(isDetectionEnabledKey, value);
    }

    /// <summary>The first, scripted collapse has happened. Stored, shared by all walls.</summary>
    public static bool isCollapseTutoCompleted
    {
        get => DataManager.GetFlag(isCollapseTutoCompletedKey);
        set => DataManager.SetFlag(isCollapseTutoCompletedKey, value);
    }

    /// <summary>The active obstacles among its children, taken on start.</summary>
    public NavObstacle[] NmObstacles { get; private set; } = [];

    public Quaternion initialRot { get; private set; } = Quaternion.Identity;

    /// <summary>Its solid collider (the first non-trigger one), taken on start.</summary>
    public Collider? Coll { get; private set; }

    public bool isWallCollapsing { get; private set; }

    /// <summary>Carving on or off for every obstacle taken on start.</summary>
    public void ActivateNmObstacle(bool isEnable)
    {
        foreach (var obstacle in NmObstacles)
        {
            if (obstacle != null)
            {
                obstacle.Carving = isEnable;
            }
        }
    }

    /// <summary>
    /// Tips the wall over. Order: it becomes the destroyed wall; its collider goes off; in 1 s (quintic
    /// ease-in) it turns to (0, 0, -85); then it is locked again (first price), the pads and obstacles
    /// follow, the rebuild (or, the first time, the tutorial's kill step) starts, and the wall hides.
    /// </summary>
    public void CollapseWall()
    {
        var wall = GetComponentInParent<UnlockableObjectBase>(includeInactive: true);
        var actors = ActorManager.Instance;
        if (actors != null && wall != null)
        {
            actors.DestroyedWallList.Clear();
            actors.DestroyedWallList.Add(wall);
        }

        if (Coll != null)
        {
            Coll.Enabled = false;
        }

        Transform.LocalRotateTo(FallenEuler, CollapseSeconds).SetEase(Ease.InQuint).OnComplete(() => Fallen(wall));
    }

    protected override void Start()
    {
        foreach (var collider in SceneObject.GetComponents<Collider>())
        {
            if (!collider.IsTrigger)
            {
                Coll = collider;
                break;
            }
        }

        initialRot = Transform.Rotation;
        NmObstacles = [.. GetComponentsInChildren<NavObstacle>()];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isDetectionEnabled || other.SceneObject.Tag != "AI")
        {
            return;
        }

        var wall = GetComponentInParent<Wall>(includeInactive: true);
        if (wall?.ObjectData is not { } data || data.Level > 0)
        {
            return;
        }

        if (isCollapseTutoCompleted)
        {
            StartRoutine(AttackRoutine(other.SceneObject.GetComponentInParent<AIMovement>(includeInactive: true)));
        }
        else
        {
            StopDetection();
            StartRoutine(TutorialAttackRoutine());
        }
    }

    /// <summary>Clears the stored flag and the zombie manager's copy of it.</summary>
    private static void StopDetection()
    {
        isDetectionEnabled = false;
        ActorManager.Instance?.SetWallDetection(false);
    }

    private static void ChasePlayer(IEnumerable<AIMovement?> zombies)
    {
        foreach (var zombie in zombies)
        {
            if (zombie == null)
            {
                continue;
            }

            if (zombie.capsuleColl != null)
            {
                zombie.capsuleColl.Radius = ChaseCapsuleRadius;
            }

            zombie.FollowThePlayer();
        }
    }

    private void Fallen(UnlockableObjectBase? wall)
    {
        var registry = UnlockableObjectManager.Instance;
        if (wall?.ObjectData is { } data)
        {
            data.Level = -1;
        }

        if (registry != null)
        {
            ZoneManager.Instance?.ActivateWallRw(registry.CheckUpgradableWallExist());
        }

        UIManager.Instance?.SafeZoneUI?.FillSafeBar();
        Transform.Rotation = initialRot;
        if (registry != null && registry.WallDataList.Count > 0)
        {
            registry.ActivateWallNmObstacle(true);
        }

        if (isCollapseTutoCompleted)
        {
            if (wall != null)
            {
                registry?.RebuildWall(wall);
            }
            else
            {
                registry?.RebuildWall();
            }

            if (ActorManager.Instance is { } actors)
            {
                foreach (var zombie in actors.BaseAttackAIsList)
                {
                    if (zombie != null && !zombie.isFollowingPlayer)
                    {
                        zombie.MarkFollowingPlayer();
                    }
                }
            }
        }
        else
        {
            ActorManager.Instance?.ContinuePlayerMovement();
            CameraController.Instance?.SetPlayerCamera();
            TutorialManager.Instance?.ACtivateUITutorial(TutorialType.KillZombie);
            isCollapseTutoCompleted = true;
        }

        isWallCollapsing = false;
        wall?.SceneObject.SetActive(false);
    }

    /// <summary>One base-attack zombie: hit for 5 to 10 s, the first to finish collapses the wall, then the wave chases the player.</summary>
    private IEnumerator<Wait> AttackRoutine(AIMovement? zombie)
    {
        if (zombie == null || !zombie.isAttackingToBase)
        {
            yield break;
        }

        zombie.AttackToWall();
        FaceWall(zombie);
        yield return Wait.Seconds(Rng.Range(MinHitSeconds, MaxHitSeconds));
        var actors = ActorManager.Instance;
        if (actors == null || actors.BaseAttackAIsList.Count == 0)
        {
            yield break;
        }

        if (!isWallCollapsing)
        {
            isWallCollapsing = true;
            CollapseWall();
        }

        yield return Wait.Seconds(TurnOnPlayerSeconds);
        StopDetection();
        ChasePlayer([.. actors.BaseAttackAIsList]);
    }

    /// <summary>The scripted first collapse: every spawned zombie hits in turn, the wall falls, they chase the player.</summary>
    private IEnumerator<Wait> TutorialAttackRoutine()
    {
        TutorialManager.Instance?.SetActiveGate(false);
        var actors = ActorManager.Instance;
        var zombies = actors is null ? [] : actors.CurrentZombieList.ConvertAll(z => z == null ? null : z.GetComponent<AIMovement>());
        foreach (var zombie in zombies)
        {
            if (zombie != null)
            {
                zombie.AttackToWall();
                FaceWall(zombie);
            }

            yield return Wait.Seconds(Rng.Range(0f, TutorialStaggerSeconds));
        }

        isWallCollapsing = true;
        CollapseWall();
        yield return Wait.Seconds(TurnOnPlayerSeconds);
        ChasePlayer(zombies);
    }

    private void FaceWall(AIMovement zombie)
    {
        var to = Transform.Position - zombie.Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f)
        {
            zombie.Transform.RotateTo(Tolvane.Engine.Mathematics.Rotation.LookRotation(Vector3.Normalize(to), Vector3.UnitY), FaceWallSeconds);
        }
    }
}
