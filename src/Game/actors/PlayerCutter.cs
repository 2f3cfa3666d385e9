using Tolvane.Engine.Effects;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// Cutting by the player, driven by the events of its cutting clip: every event looks the target
/// up afresh from the interaction trigger's action in progress, and the cutting ends once the
/// target can no longer be cut. The player's cuts never count as a helper worker's.
/// </summary>
public sealed class PlayerCutter : CutterBase
{
    private PlayerDetectionNPayment? _detection;
    private PlayerTool? _tool;

    public Trail? AxeTrail { get; set; }

    public override void OnActivateTrailAnimEvent()
    {
        SetTrail(true);
        LookUpTarget();
        EndIfExhausted(showAxe: false);
    }

    public override void OnDeActivateTrailAnimEvent()
    {
        SetTrail(false);
        LookUpTarget();
        EndIfExhausted(showAxe: false);
    }

    /// <summary>One stroke: a haptic, one cut of the target (never as a helper worker), then the end check.</summary>
    public override void OnCutObjAnimEvent(int isNarrativeCutting)
    {
        HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.MediumImpact);
        LookUpTarget();
        base.OnCutObjAnimEvent(0);
        EndIfExhausted(showAxe: true);
    }

    protected override void Awake()
    {
        _detection = GetComponentInChildren<PlayerDetectionNPayment>(includeInactive: true);
        _tool = GetComponentInChildren<PlayerTool>(includeInactive: true);
        anim ??= GetComponent<PlayerActor>()?.animator;
    }

    protected override void Start() => SetTrail(false);

    private void LookUpTarget()
    {
        var interact = _detection?.InteractObject;
        cuttable = interact is null || interact == null ? null : interact.GetComponent<CuttableBase>();
    }

    private void EndIfExhausted(bool showAxe)
    {
        if (cuttable == null || cuttable.IsCuttable)
        {
            return;
        }

        anim?.SetBool("IsCutting", false);
        _tool?.DeactivateAllTool();
        if (showAxe)
        {
            _tool?.AxeTool?.SetActive(true);
        }
    }

    private void SetTrail(bool on)
    {
        if (AxeTrail is not null)
        {
            AxeTrail.Emitting = on;
        }
    }
}
