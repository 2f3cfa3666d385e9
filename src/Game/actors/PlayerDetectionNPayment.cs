using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The player's interaction trigger: reacts to the tags of the triggers it touches. Entering picks
/// up items and zones; standing still pays, cuts and fills the activation rings. One action at a
/// time: while <see cref="InteractObject"/> is set no new stay action starts. Main thread only.
/// </summary>
public sealed class PlayerDetectionNPayment : Behaviour
{
    public const string ZoneTag = "Zone";
    public const string CollectableObjectTag = "CollectableObject";
    public const string TrashAreaTag = "TrashArea";
    public const string UnlockableAreaTag = "UnlockableArea";
    public const string CuttableTag = "Cuttable";
    public const string UpgrableBuildingActivationTag = "UpgrableBuildingActivation";
    public const string NarrativeActivationTag = "NarrativeActivation";

    /// <summary>Seconds of standing still that fill an activation ring.</summary>
    public const float RadialFillSeconds = 0.75f;

    private PlayerMovement? _subscribedMovement;
    private Tween _fillTween;

    /// <summary>A cut was started here; cleared on leaving the cuttable.</summary>
    public bool isCutting { get; set; }

    /// <summary>Gates picking up, trash and every stay action.</summary>
    public bool isDetectionEnabled { get; private set; } = true;

    /// <summary>The player stands inside a "Zone" trigger; true before any zone is entered.</summary>
    public bool IsPlayerInZone { get; private set; } = true;

    public PlayerActor? playerActor { get; private set; }

    public PlayerMovement? playerMovement { get; private set; }

    /// <summary>The tool models, found among the parents at creation.</summary>
    public PlayerTool? playerTool { get; private set; }

    /// <summary>The object of the action in progress, or null.</summary>
    public SceneObject? InteractObject { get; set; }

    /// <summary>The radial fill ring above the player.</summary>
    public SceneObject? CircleCanvas { get; set; }

    /// <summary>Point toward which picked-up ammunition flies.</summary>
    public Transform? CollectionPoint { get; set; }

    public Image? CircleFill { get; set; }

    /// <summary>The player's animator.</summary>
    public Animator? anim { get; set; }

    /// <summary>The price bubble of the pay spot under the player is enlarged.</summary>
    public bool isBubbleInteracted { get; private set; }

    /// <summary>That pay spot's object.</summary>
    public SceneObject? currentBubble { get; private set; }

    /// <summary>The player's automatic attack, taken at start.</summary>
    public PlayerAttackController? playerAttackController { get; private set; }

    private bool IsAttacking => playerAttackController != null && playerAttackController.IsAttacking;

    /// <summary>The movement's <see cref="PlayerMovement.IsWalking"/>.</summary>
    public bool IsWalking => playerMovement != null && playerMovement.IsWalking;

    public void EnableDetection() => isDetectionEnabled = true;

    public void DisableDetection() => isDetectionEnabled = false;

    /// <summary>Forgets the bubble and shrinks it on the pay spot of <paramref name="other"/>.</summary>
    public void SetNullBubbleObj(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        currentBubble = null;
        isBubbleInteracted = false;
        other.GetComponent<UnlockableControlBase>()?.DoBubbleScale(false);
    }

    /// <summary>Creation: the movement among the parents; its automatic-move events switch detection.</summary>
    protected override void Awake()
    {
        playerMovement = GetComponentInParent<PlayerMovement>(includeInactive: true);
        if (playerMovement != null)
        {
            playerMovement.OnMoveAutomaticly += DisableDetection;
            playerMovement.OnMoveAutomaticlyFinish += EnableDetection;
            _subscribedMovement = playerMovement;
        }

        playerTool = GetComponentInParent<PlayerTool>(includeInactive: true);
        anim ??= GetComponentInParent<Animator>(includeInactive: true);
    }

    protected override void Start()
    {
        playerActor = ActorManager.Instance?.Player ?? GetComponentInParent<PlayerActor>(includeInactive: true);
        playerAttackController = playerActor?.GetComponentInChildren<PlayerAttackController>(includeInactive: true);
    }

    /// <summary>Ends the action in progress once its object is gone or the player walks.</summary>
    protected override void Update()
    {
        if (InteractObject is not null && (InteractObject == null || !InteractObject.ActiveInHierarchy || IsWalking))
        {
            InteractObject = null;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedMovement is not null)
        {
            _subscribedMovement.OnMoveAutomaticly -= DisableDetection;
            _subscribedMovement.OnMoveAutomaticlyFinish -= EnableDetection;
            _subscribedMovement = null;
        }
    }

    /// <summary>Entering: zones always; items and the trash area while detection is on, walking or not.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == ZoneTag)
        {
            IsPlayerInZone = true;
            playerActor?.CheckWhetherPlayerInZone(true);
            return;
        }

        if (!isDetectionEnabled)
        {
            return;
        }

        if (tag == CollectableObjectTag)
        {
            other.GetComponent<CollectableObject>()?.CollectObjectByPlayer(CollectionPoint ?? Transform);
        }
        else if (tag == TrashAreaTag)
        {
            ResourceManager.Instance?.InvokeAllUpdateEvents();
            other.GetComponent<TrashArea>()?.GoToTrash();
        }
    }

    /// <summary>Stay actions wait for detection, for no action in progress and for no attack (an axe swing or a shot).</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (!isDetectionEnabled || InteractObject is not null || IsAttacking)
        {
            return;
        }

        switch (other.SceneObject.Tag)
        {
            case UnlockableAreaTag:
                StayOnPaySpot(other);
                break;
            case CuttableTag:
                StayOnCuttable(other);
                break;
            case UpgrableBuildingActivationTag:
            case NarrativeActivationTag:
                StayOnActivation(other);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == ZoneTag)
        {
            IsPlayerInZone = false;
            playerActor?.CheckWhetherPlayerInZone(false);
        }
        else if (tag == UnlockableAreaTag)
        {
            SetNullBubbleObj(other);
        }
        else if (tag == TrashAreaTag)
        {
            other.GetComponent<TrashArea>()?.ExitFromArea();
        }
        else if (tag == CuttableTag && isCutting && !IsAttacking)
        {
            anim?.SetBool("IsCutting", false);
            playerTool?.DeactivateAllTool();
            playerTool?.AxeTool?.SetActive(true);
            isCutting = false;
        }

        if (InteractObject is not null && InteractObject == other.SceneObject)
        {
            InteractObject = null;
        }
    }

    /// <summary>
    /// Paying. Order: counts re-announced (the stack re-syncs at the end of the frame); the bubble
    /// grows once, walking or not; standing still starts the spot's payment and marks it the action.
    /// </summary>
    private void StayOnPaySpot(Collider other)
    {
        ResourceManager.Instance?.InvokeAllUpdateEvents();
        var spot = other.GetComponent<UnlockableControlBase>();
        if (!isBubbleInteracted)
        {
            currentBubble = other.SceneObject;
            isBubbleInteracted = true;
            spot?.DoBubbleScale(true);
        }

        if (IsWalking)
        {
            return;
        }

        spot?.PayMoney(this);
        InteractObject = other.SceneObject;
    }

    /// <summary>
    /// Cutting, standing still by a cuttable that can be cut. Order: the cut is the action in
    /// progress; face it; "Cut" and "IsCutting"; a tree shows the axe, anything else the tool it
    /// asks for. The strokes are the events of the cutting clip (<see cref="PlayerCutter"/>).
    /// </summary>
    private void StayOnCuttable(Collider other)
    {
        if (IsWalking)
        {
            return;
        }

        var cuttable = other.GetComponent<CuttableBase>();
        if (cuttable == null || !cuttable.IsCuttable)
        {
            return;
        }

        playerAttackController?.SetActiveTargetRange(false);
        isCutting = true;
        InteractObject = other.SceneObject;
        var body = playerActor != null ? playerActor.Transform : Transform;
        var target = other.Transform.Position;
        body.LookAt(new System.Numerics.Vector3(target.X, body.Position.Y, target.Z), System.Numerics.Vector3.UnitY);
        anim?.SetTrigger("Cut");
        anim?.SetBool("IsCutting", true);
        if (playerTool is null)
        {
            return;
        }

        if (cuttable is TreeCuttable)
        {
            playerTool.AxeTool?.SetActive(true);
            return;
        }

        playerTool.AxeTool?.SetActive(false);
        playerTool.GetTool(cuttable.ToolType)?.SetActive(true);
    }

    /// <summary>Standing still fills the ring in 0.75 s; walking hides it and cancels the fill.</summary>
    private void StayOnActivation(Collider other)
    {
        if (IsWalking)
        {
            return;
        }

        var isNarrative = other.SceneObject.Tag == NarrativeActivationTag;
        CircleCanvas?.SetActive(true);
        InteractObject = other.SceneObject;
        if (CircleFill is null)
        {
            FinishActivation(isNarrative);
            return;
        }

        var fill = CircleFill;
        fill.FillAmount = 0f;
        _fillTween.Kill();
        _fillTween = Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, 1f, RadialFillSeconds, fill)
            .SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                if (IsWalking)
                {
                    CircleCanvas?.SetActive(false);
                    _fillTween.Kill();
                }
            })
            .OnComplete(() => FinishActivation(isNarrative));
    }

    private void FinishActivation(bool isNarrative)
    {
        if (isNarrative && InteractObject is not null)
        {
            InteractObject.GetComponentInChildren<NarrativeBase>(includeInactive: true)?.GetComponentInParent<Animator>(includeInactive: true)?.SetTrigger("Talking");
            UnlockableObjectManager.Instance?.DeactiveAllUnlockLabels(true);
            NarrativeManager.Instance?.PlayerCome();
        }

        CircleCanvas?.SetActive(false);
    }
}
