/*
 * Animates the props a machine shows while a job runs and turns the end of each animation into
 * output through the machine's CreateOutput. The log, cloth and ammunition props are driven by
 * Initialize: a linear ride, a finishing motion, then return to the given pool and the output
 * call. The iron bar is instead reused in place: it remembers its rest pose in Start, runs through
 * MoveFakeIronToEndPoint, restores itself and releases its machine for the next job. It also
 * drives the knife and pauses the belt, while the ropes and pistons loop on their own from Start.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>
/// The sawmill's display log: it rides to the end point in 3 × the machine's speed factor
/// seconds, is cut when it passes the saw (a trigger tagged "Saw"), and makes the timber at the end.
/// </summary>
public sealed class FakeLog : Behaviour
{
    public const string SawTag = "Saw";

    /// <summary>
    /// Grows from 0 to 100 by the tween begun at the saw; Initialize and Arrive both set it back to
    /// 0, because a pooled log is used again.
    /// </summary>
    private float _cut;

    public TimberFactoryMachine? timberFactoryMachine { get; private set; }

    public Vector3 endPos { get; private set; }

    public ObjectPool? objectPool { get; private set; }

    /// <summary>Cut share 0..100 (the log splits in its look as it grows).</summary>
    public float CutWeight => _cut;

    /// <summary>
    /// Seconds the cut takes, from the factory-wide setting, or 1 without a manager. The ride uses
    /// the machine's own GetSpeedFactor instead, so the two durations are independent.
    /// </summary>
    public static float speedFactor => FactoryManager.Instance?.FakeLogSpeedFactor ?? 1f;

    public void Initialize(TimberFactoryMachine machine, Vector3 end, ObjectPool pool)
    {
        timberFactoryMachine = machine ?? throw new ArgumentNullException(nameof(machine));
        endPos = end;
        objectPool = pool ?? throw new ArgumentNullException(nameof(pool));
        Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        _cut = 0f;
        // The factor multiplies time, so a smaller one is faster: 0.5 gives a ride of 1.5 s.
        Transform.MoveTo(endPos, 3f * machine.GetSpeedFactor).SetEase(Ease.Linear).OnComplete(Arrive);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Colliders other than the saw are ignored, as is a touch before Initialize has supplied a
        // machine.
        if (other.SceneObject.Tag != SawTag || timberFactoryMachine == null)
        {
            return;
        }

        timberFactoryMachine.SawDustParticleObj?.SetActive(true);
        Tweens.To(() => _cut, v => _cut = v, 100f, speedFactor, this)
            .OnComplete(() => timberFactoryMachine?.SawDustParticleObj?.SetActive(false));
    }

    private void Arrive()
    {
        _cut = 0f;
        // Machine and position are held in locals before the log goes back, so the output does not
        // depend on what the pool does with this object.
        var machine = timberFactoryMachine;
        var at = Transform.Position;
        // The cut tween switches the dust off too, but the log can arrive before that tween ends,
        // so arrival does it as well.
        machine?.SawDustParticleObj?.SetActive(false);
        objectPool?.ResendToPool(SceneObject);
        machine?.CreateOutput(at);
    }
}

/// <summary>The cloth machine's display roll: rides in, is cut, rolls off toward -z and makes the cloth.</summary>
public sealed class FakeCloth : Behaviour
{
    public Vector3 endPos { get; private set; }

    public ObjectPool? objectPool { get; private set; }

    public ClothMachine? clothMachine { get; private set; }

    /// <summary>
    /// Only the ride and the knife pause scale with the machine's factor; the roll-off is fixed at
    /// 0.5 s. Factor 1 gives 3 + 0.25 + 0.5 = 3.75 s until the cloth appears, factor 0.5 gives 1.5
    /// + 0.125 + 0.5 = 2.125 s.
    /// </summary>
    public void Initialize(ClothMachine machine, Vector3 end, ObjectPool pool)
    {
        clothMachine = machine ?? throw new ArgumentNullException(nameof(machine));
        endPos = end;
        objectPool = pool ?? throw new ArgumentNullException(nameof(pool));
        Transform.MoveTo(endPos, 3f * machine.GetSpeedFactor).SetEase(Ease.Linear).OnComplete(() =>
        {
            clothMachine?.RunClothKnife();
            Tweens.DelayedCall(0.25f * (clothMachine?.GetSpeedFactor ?? 1f), SetRollAnim, this);
        });
    }

    /// <summary>Starts the roll; the roll's end calls <see cref="SpawnCottonAnimEvent"/>.</summary>
    public void SetRollAnim() => SpawnCottonAnimEvent();

    /// <summary>The roll moves 2.5 toward -z in 0.5 s, then the cloth appears 1 behind it.</summary>
    public void SpawnCottonAnimEvent()
    {
        // The target is taken from the z at the start of the roll: from z = 4 the roll ends at 1.5
        // and the cloth appears at 0.5.
        Transform.MoveZTo(Transform.Position.Z - 2.5f, 0.5f).OnComplete(() =>
        {
            var at = Transform.Position + new Vector3(0f, 0f, -1f);
            var machine = clothMachine;
            objectPool?.ResendToPool(SceneObject);
            machine?.CreateOutput(at);
        });
    }
}

/// <summary>The ammunition machine's display box: rides in, opens its lid, and the ammunition appears.</summary>
public sealed class FakeAmmo : Behaviour
{
    public Transform? RealAmmoSpawnPoint { get; set; }

    public Transform? PivotTransform { get; set; }

    public BulletMachine? bulletMachine { get; private set; }

    public Vector3 endPos { get; private set; }

    public ObjectPool? objectPool { get; private set; }

    public void Initialize(BulletMachine machine, Vector3 end, ObjectPool pool)
    {
        bulletMachine = machine ?? throw new ArgumentNullException(nameof(machine));
        endPos = end;
        objectPool = pool ?? throw new ArgumentNullException(nameof(pool));
        // A box taken from the pool again still has its lid turned from the last delivery, so the
        // lid is closed before the ride.
        if (PivotTransform != null)
        {
            PivotTransform.LocalRotation = Quaternion.Identity;
        }

        Transform.MoveTo(endPos, 3f * machine.GetSpeedFactor).SetEase(Ease.Linear).OnComplete(OpenLid);
    }

    private void OpenLid()
    {
        var f = bulletMachine?.GetSpeedFactor ?? 1f;
        if (PivotTransform != null)
        {
            PivotTransform.LocalRotateTo(new Vector3(-180f, 0f, 0f), 0.25f * f, RotateMode.Beyond360).OnComplete(Deliver);
        }
        else
        {
            // Without a lid the same time passes, so the delivery comes no earlier.
            Tweens.DelayedCall(0.25f * f, Deliver, this);
        }
    }

    /// <summary>
    /// This last pause is not scaled: at factor 0.5 the delivery comes after 1.5 + 0.125 + 0.25 =
    /// 1.875 s. The spawn position is read before the box is returned, and falls back to the box's
    /// own.
    /// </summary>
    private void Deliver() => Tweens.DelayedCall(0.25f, () =>
    {
        var at = (RealAmmoSpawnPoint ?? Transform).Position;
        var machine = bulletMachine;
        objectPool?.ResendToPool(SceneObject);
        machine?.CreateOutput(at);
    }, this);
}

/// <summary>The iron machine's single bar: slides under the knife for 11/12 of a job, hops to cool for 1/12.</summary>
public sealed class FakeIron : Behaviour
{
    public Transform? ColdPoint { get; set; }

    public Color RimColdColor { get; set; } = new(0.4f, 0.45f, 0.5f);

    public Color BaseColdColor { get; set; } = new(0.55f, 0.6f, 0.68f);

    public Color hotColor { get; private set; }

    public IronMachine? ironMachine { get; private set; }

    public IronKnife? IronKnife { get; set; }

    public ConveyorBelt? ConveyorBelt { get; set; }

    public Transform? InFrontFakeIron { get; set; }

    public MeshRenderer? inFrontFakeIronRenderer { get; private set; }

    public Transform? FakeIronMoveEndPoint { get; set; }

    public Vector3 InitialPos { get; private set; }

    public Vector3 InFrontFakeIronInitialPos { get; private set; }

    /// <summary>
    /// Takes the length of the whole job: 12 s means 11 s of sliding and 1 s of cooling, while the
    /// knife turns through all 12. Start must have run first, since Finish restores the pose and
    /// uses the machine stored there.
    /// </summary>
    public void MoveFakeIronToEndPoint(float moveDuration)
    {
        IronKnife?.StartKnifeRot(moveDuration);
        // With no end point the target is the bar's present x, so it stays put but the job still
        // takes its full time.
        var endX = FakeIronMoveEndPoint != null ? FakeIronMoveEndPoint.LocalPosition.X : Transform.LocalPosition.X;
        Transform.LocalMoveXTo(endX, moveDuration * 11f / 12f).SetEase(Ease.Linear).OnComplete(() => Cool(moveDuration / 12f));
    }

    /// <summary>
    /// Records the rest positions and the hot colour before any job changes them; Finish puts them
    /// back after each one.
    /// </summary>
    protected override void Start()
    {
        InitialPos = Transform.LocalPosition;
        ironMachine = GetComponentInParent<IronMachine>(includeInactive: true);
        if (InFrontFakeIron != null)
        {
            InFrontFakeIronInitialPos = InFrontFakeIron.LocalPosition;
            inFrontFakeIronRenderer = InFrontFakeIron.GetComponent<MeshRenderer>();
            hotColor = inFrontFakeIronRenderer?.Color ?? Color.White;
        }
    }

    private void Cool(float hop)
    {
        if (ConveyorBelt != null)
        {
            ConveyorBelt.isBandActive = false;
        }

        var piece = InFrontFakeIron ?? Transform;
        if (ColdPoint != null)
        {
            piece.JumpTo(ColdPoint.Position, 0.2f, 1, hop);
        }

        // The colour change, or a plain delay without a renderer, times the end of the job.
        // Exactly one of them calls Finish, and the hop itself is not waited for.
        if (inFrontFakeIronRenderer != null)
        {
            inFrontFakeIronRenderer.ColorTo(BaseColdColor, hop).OnComplete(Finish);
        }
        else
        {
            Tweens.DelayedCall(hop, Finish, this);
        }
    }

    /// <summary>
    /// The output is made first, because the piece's position is lost once the bar is reset.
    /// </summary>
    private void Finish()
    {
        var piece = InFrontFakeIron ?? Transform;
        ironMachine?.CreateOutput(piece.Position);
        Transform.LocalPosition = InitialPos;
        if (InFrontFakeIron != null)
        {
            // The hop lasts as long as the colour change, so it is stopped before the reset; a
            // last step of it could otherwise move the piece again.
            InFrontFakeIron.KillTweens();
            InFrontFakeIron.LocalPosition = InFrontFakeIronInitialPos;
        }

        if (inFrontFakeIronRenderer != null)
        {
            inFrontFakeIronRenderer.Color = hotColor;
        }

        if (ConveyorBelt != null)
        {
            ConveyorBelt.isBandActive = true;
        }

        if (ironMachine != null)
        {
            // Cleared after the bar is back at its start and before the check, so a job begun from
            // that check finds the bar in place and the machine free.
            ironMachine.IsInProgress = false;
            ironMachine.CheckMachineRunning();
        }
    }
}

/// <summary>The iron machine's knife: one full turn about its local x per job.</summary>
public sealed class IronKnife : Behaviour
{
    public bool isKnifeRotating { get; private set; }

    public FakeIron? FakeIron { get; set; }

    /// <summary>
    /// The duration is the whole job's, so the turn runs on through the cooling hop and the flag
    /// drops when it ends.
    /// </summary>
    public void StartKnifeRot(float duration)
    {
        isKnifeRotating = true;
        Transform.RotateBy(new Vector3(360f, 0f, 0f), duration).SetEase(Ease.Linear).OnComplete(() => isKnifeRotating = false);
    }
}

/// <summary>A conveyor belt whose texture slides while it runs; the look shows it by its stripes' offset.</summary>
public sealed class ConveyorBelt : Behaviour
{
    /// <summary>
    /// FakeIron clears this during the cooling hop and sets it again in Finish; the offset is kept
    /// meanwhile, so the stripes resume where they stopped.
    /// </summary>
    public bool isBandActive { get; set; } = true;

    public float Speed { get; set; } = 1f;

    /// <summary>Texture offset along x, in texture units.</summary>
    public float Offset { get; private set; }

    protected override void Update()
    {
        if (isBandActive)
        {
            // Scaled by frame time, so at speed 1 the offset falls by 1 per second at any frame
            // rate.
            Offset -= Time.DeltaTime * Speed;
        }
    }
}

/// <summary>Looping decoration of the cloth machine: the ropes bob 0.5 toward each other and back.</summary>
public sealed class ClothMachineRope : Behaviour
{
    public Transform? UpperRope { get; set; }

    public Transform? LowerRope { get; set; }

    public float InitialUpperRopePosY { get; private set; }

    public float InitialLowerRopePosy { get; private set; }

    protected override void Start()
    {
        if (UpperRope != null)
        {
            InitialUpperRopePosY = UpperRope.Position.Y;
            // Endless yoyo, 0.25 s each way: a rope starting at y = 3 swings between 3 and 2.5.
            // The other rope mirrors it upward, and either may be absent.
            UpperRope.MoveYTo(InitialUpperRopePosY - 0.5f, 0.25f).SetLoops(-1, LoopType.Yoyo);
        }

        if (LowerRope != null)
        {
            InitialLowerRopePosy = LowerRope.Position.Y;
            LowerRope.MoveYTo(InitialLowerRopePosy + 0.5f, 0.25f).SetLoops(-1, LoopType.Yoyo);
        }
    }
}

/// <summary>Looping decoration of the ammunition machine: three pistons pump up and down.</summary>
public sealed class Piston : Behaviour
{
    public Transform? Piston1 { get; set; }

    public Transform? Piston2 { get; set; }

    public Transform? Piston3 { get; set; }

    public Transform? EndPoint1 { get; set; }

    public Transform? EndPoint { get; set; }

    /// <summary>
    /// Target heights are read once here, so moving an end point later does not change the stroke.
    /// Each stroke takes 1 s each way, and a piston without its end point stays still.
    /// </summary>
    protected override void Start()
    {
        if (Piston1 != null && EndPoint1 != null)
        {
            Piston1.MoveYTo(EndPoint1.Position.Y, 1f).SetLoops(-1, LoopType.Yoyo);
        }

        // These two share one end point, while the first piston has its own.
        foreach (var piston in new[] { Piston2, Piston3 })
        {
            if (piston != null && EndPoint != null)
            {
                piston.MoveYTo(EndPoint.Position.Y, 1f).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }
}
