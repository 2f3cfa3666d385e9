using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>The one zombie manager; here the player and the all-actor movement events.</summary>
public sealed class ActorManager : Behaviour
{
    private static readonly RuntimeLocal<ActorManager> s_instance = new();

    public static ActorManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public PlayerActor? Player { get; set; }

    public event Action? OnAllActorMovementEnable;

    public event Action? OnAllActorMovementDisable;

    public event Action? OnPlayerPauseSate;

    public event Action? OnPlayerContinueState;

    public void DeactivateAllActorMoves() => OnAllActorMovementDisable?.Invoke();

    public void ActivateAllActorMoves() => OnAllActorMovementEnable?.Invoke();

    public void StopPlayerMovement() => OnPlayerPauseSate?.Invoke();

    public void ContinuePlayerMovement() => OnPlayerContinueState?.Invoke();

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
