using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Base;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Base of trees, cotton bushes and scrap piles: a few bunches that each cut knocks off, items
/// dropped around it, and regrowth after the last bunch. Main thread only.
/// </summary>
public class CuttableBase : Behaviour
{
    /// <summary>Seconds between the last cut and hiding the bunches.</summary>
    public const float HideDelaySeconds = 3f;

    /// <summary>Seconds between restoring the bunches (still hidden) and starting to grow them back.</summary>
    public const float RestoreDelaySeconds = 3f;

    /// <summary>Seconds of the grow-back tween.</summary>
    public const float GrowSeconds = 3f;

    /// <summary>Seconds after the grow-back starts until the cuttable can be cut again.</summary>
    public const float ReadyDelaySeconds = 2f;

    private int _amount = 2;

    public ToolType ToolType { get; set; }

    public CollectableObjectType CollectableObjectType { get; set; }

    public NarrativeType NarrativeType { get; set; }

    /// <summary>False from the last cut until regrowth ends.</summary>
    public bool IsCuttable { get; protected set; } = true;

    public float pieceRotateSpeed { get; protected set; }

    public float pieceIntervalDelay { get; protected set; }

    public float pieceJumpDuration { get; protected set; }

    public float pieceJumpForce { get; protected set; }

    /// <summary>Jump height of dropped items, in world units.</summary>
    public float collectableJumpForce { get; set; }

    /// <summary>Items dropped per cut; 0 or more.</summary>
    public int amount
    {
        get => _amount;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`amount` must be 0 or more.");
            }

            _amount = value;
        }
    }

    /// <summary>Holds the bunches; scaled to 0 and back during regrowth.</summary>
    public Transform? BunchParent { get; set; }

    public Vector3 navMeshObstacleInitialSize { get; protected set; }

    public Vector3 navMeshSizeAfterCut { get; set; }

    public Collider? coll { get; protected set; }

    public NavObstacle? navMeshObstacle { get; protected set; }

    /// <summary>Every bunch, in scene order.</summary>
    public List<PieceBunch> PartList { get; } = [];

    /// <summary>The bunches still standing.</summary>
    public List<PieceBunch> tempPartList { get; } = [];

    /// <summary>Items dropped by helper workers' cuts and not yet collected.</summary>
    public List<CollectableObject> SpawnedList { get; } = [];

    /// <summary>
    /// One cut, in order: knock off the last standing bunch with a shake; after the last bunch
    /// shrink the obstacle, start regrowth and stop being cuttable; then drop the items.
    /// A felled or regrowing cuttable, or one with no bunch left, ignores the cut.
    /// </summary>
    public virtual void Cut(bool isNarrativeCutting)
    {
        if (!IsCuttable || tempPartList.Count == 0)
        {
            return;
        }

        var bunch = tempPartList[^1];
        if (bunch != null)
        {
            bunch.SetRandomMovementToPart();
            bunch.Transform.SetParent(null);
        }

        Transform.ShakeRotation(0.25f, 10f, 15, 0f, fadeOut: false);
        tempPartList.RemoveAt(tempPartList.Count - 1);
        if (tempPartList.Count == 0)
        {
            if (navMeshObstacle != null)
            {
                navMeshObstacle.Size = navMeshSizeAfterCut;
            }

            CheckCutStatet();
            IsCuttable = false;
        }

        SpawnCollectable(isNarrativeCutting);
    }

    /// <summary>Starts the regrowth routine.</summary>
    public virtual void CheckCutStatet() => StartRoutine(Regrow());

    /// <summary>Drops <see cref="amount"/> items of the cuttable's kind around it.</summary>
    public virtual void SpawnCollectable(bool isNarrativeCutting)
    {
        var pool = ResourcesObjectPooling.Instance;
        if (pool == null)
        {
            return;
        }

        var origin = Transform.Position;
        for (var i = 0; i < amount; i++)
        {
            var obj = pool.GetObjectFromPool(CollectableObjectType);
            if (obj == null)
            {
                return;
            }

            obj.Transform.SetParent(pool.GarbageParent);
            var item = obj.GetComponent<CollectableObject>();
            if (isNarrativeCutting && item != null)
            {
                SpawnedList.Add(item);
            }

            obj.GetComponent<Outline>()?.Initialize(this);
            if (item != null)
            {
                EnvironmentManager.Instance?.CutCollectableList.Add(item);
            }

            obj.Transform.Position = origin + (2f * Vector3.UnitY);
            obj.Transform.Rotation = Rotation.Euler(0f, 0f, 90f);
            var r = Rng.InsideUnitCircle;
            var landing = origin + new Vector3(6f * r.X, 1f, 6f * r.Y);
            obj.Transform.JumpTo(landing, collectableJumpForce, 1, 1f).OnComplete(() =>
            {
                if (item != null)
                {
                    item.StartRotate();
                }
            });
            var landsRight = landing.X > origin.X;
            var itemTransform = obj.Transform;
            Tweens.DelayedCall(0.5f, () =>
            {
                if (itemTransform == null)
                {
                    return;
                }

                var angles = itemTransform.EulerAngles;
                itemTransform.RotateTo(new Vector3(angles.X, angles.Y, landsRight ? 0f : 180f), 0.5f);
            }, itemTransform);
        }
    }

    /// <summary>Order: take the collider and the first obstacle below, remember its size, list the standing bunches, register.</summary>
    protected override void Start()
    {
        coll = GetComponent<Collider>();
        navMeshObstacle = GetComponentInChildren<NavObstacle>(includeInactive: true);
        navMeshObstacleInitialSize = navMeshObstacle?.Size ?? Vector3.Zero;
        tempPartList.Clear();
        tempPartList.AddRange(PartList);
        EnvironmentManager.Instance?.CuttableList.Add(this);
    }

    /// <summary>Writes the fall values of a subclass (subclasses call it at creation, over any scene values).</summary>
    protected void SetPieceValues(float rotateSpeed, float intervalDelay, float jumpDuration, float jumpForce, float itemJumpForce)
    {
        pieceRotateSpeed = rotateSpeed;
        pieceIntervalDelay = intervalDelay;
        pieceJumpDuration = jumpDuration;
        pieceJumpForce = jumpForce;
        collectableJumpForce = itemJumpForce;
    }

    /// <summary>
    /// Order: collider off, 3 s; bunches hidden, the growing duration; bunches restored (still
    /// hidden), 3 s; obstacle restored and the 3 s grow-back starts, 2 s; cuttable again. So it
    /// can be cut 8 s + the growing duration after its last cut.
    /// </summary>
    private IEnumerator<Wait> Regrow()
    {
        if (coll != null)
        {
            coll.Enabled = false;
        }

        yield return Wait.Seconds(HideDelaySeconds);
        if (BunchParent != null)
        {
            BunchParent.LocalScale = Vector3.Zero;
        }

        yield return Wait.Seconds(GamePlayManager.Instance?.GrowingDuration ?? 0f);
        foreach (var bunch in PartList)
        {
            if (bunch == null)
            {
                continue;
            }

            bunch.KillPieceTweens();
            if (BunchParent != null)
            {
                bunch.Transform.SetParent(BunchParent, keepWorldPose: false);
            }

            bunch.Transform.LocalScale = Vector3.One;
            bunch.SetInitialValues();
        }

        yield return Wait.Seconds(RestoreDelaySeconds);
        if (navMeshObstacle != null)
        {
            navMeshObstacle.Size = navMeshObstacleInitialSize;
        }

        if (BunchParent != null)
        {
            BunchParent.ScaleTo(1f, GrowSeconds);
        }

        tempPartList.Clear();
        tempPartList.AddRange(PartList);
        yield return Wait.Seconds(ReadyDelaySeconds);
        IsCuttable = true;
        if (coll != null)
        {
            coll.Enabled = true;
        }
    }
}
