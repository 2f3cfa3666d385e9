using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Tweens;

namespace Tolvane.Game.Foundation;

/// <summary>One bunch of pieces of a cuttable (a tree's crown layer, a cotton tuft, a scrap heap part).</summary>
public sealed class PieceBunch : Behaviour
{
    /// <summary>Seconds of a piece's spin while it falls.</summary>
    public const float PieceRotateSeconds = 2.25f;

    /// <summary>Seconds a fallen piece takes to shrink away.</summary>
    public const float PieceShrinkSeconds = 0.25f;

    private Vector3 _bunchLocalPosition;
    private Quaternion _bunchLocalRotation = Quaternion.Identity;

    public float rotateSpeed { get; private set; }

    public float intervalDelay { get; private set; }

    public float jumpDuration { get; private set; }

    public float jumpForce { get; private set; }

    public CuttableBase? cuttableBase { get; private set; }

    /// <summary>The piece transforms, set with the scene.</summary>
    public List<Transform> PieceList { get; } = [];

    public List<Vector3> InitialScaleList { get; } = [];

    public List<Vector3> InitialPosList { get; } = [];

    /// <summary>Each piece's world rotation angles at start, in degrees.</summary>
    public List<Vector3> InitialRotationList { get; } = [];

    /// <summary>The last fall sequence.</summary>
    public Sequence seq { get; private set; }

    /// <summary>Puts every piece back as it was at start (and the bunch where it sat under its cuttable).</summary>
    public void SetInitialValues()
    {
        Transform.LocalPosition = _bunchLocalPosition;
        Transform.LocalRotation = _bunchLocalRotation;
        for (var i = 0; i < PieceList.Count && i < InitialPosList.Count; i++)
        {
            var piece = PieceList[i];
            piece.LocalScale = InitialScaleList[i];
            piece.LocalPosition = InitialPosList[i];
            piece.Rotation = Rotation.Euler(InitialRotationList[i].X, InitialRotationList[i].Y, InitialRotationList[i].Z);
        }
    }

    /// <summary>
    /// Each piece jumps to a random point within 6 units around the bunch, spinning about its z
    /// axis (the way it falls), waits <see cref="intervalDelay"/> and shrinks away.
    /// </summary>
    public void SetRandomMovementToPart()
    {
        var origin = Transform.Position;
        foreach (var piece in PieceList)
        {
            var r = Rng.InsideUnitCircle;
            var landing = origin + new Vector3(6f * r.X, 1f, 6f * r.Y);
            var turn = 360f * rotateSpeed * (landing.X < origin.X ? 1f : -1f);
            piece.RotateTo(new Vector3(0f, 0f, turn), PieceRotateSeconds, RotateMode.Beyond360);
            seq = Tweens.Sequence()
                .Append(piece.JumpTo(landing, jumpForce, 1, jumpDuration))
                .AppendInterval(intervalDelay)
                .Append(piece.ScaleTo(0f, PieceShrinkSeconds))
                .SetTarget(piece);
        }
    }

    /// <summary>Copies the four fall values from the cuttable again.</summary>
    public void SetMovementVariables()
    {
        if (cuttableBase == null)
        {
            return;
        }

        rotateSpeed = cuttableBase.pieceRotateSpeed;
        intervalDelay = cuttableBase.pieceIntervalDelay;
        jumpDuration = cuttableBase.pieceJumpDuration;
        jumpForce = cuttableBase.pieceJumpForce;
    }

    /// <summary>Ends a fall still running, so regrowth does not fight it.</summary>
    internal void KillPieceTweens()
    {
        foreach (var piece in PieceList)
        {
            piece.KillTweens();
        }
    }

    protected override void Start()
    {
        cuttableBase = GetComponentInParent<CuttableBase>(includeInactive: true);
        SetMovementVariables();
        _bunchLocalPosition = Transform.LocalPosition;
        _bunchLocalRotation = Transform.LocalRotation;
        InitialScaleList.Clear();
        InitialPosList.Clear();
        InitialRotationList.Clear();
        foreach (var piece in PieceList)
        {
            InitialScaleList.Add(piece.LocalScale);
            InitialPosList.Add(piece.LocalPosition);
            InitialRotationList.Add(piece.EulerAngles);
        }
    }
}
