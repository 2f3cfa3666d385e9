using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The navigation-agent movement base of zombies and the player. Every movement stops and resumes
/// with the all-actor events of <see cref="ActorManager"/>. Main thread only.
/// </summary>
public abstract class Movement : Behaviour
{
    /// <summary>Units per second at full stick and every factor 1.</summary>
    public const float DefaultSpeed = 10.5f;

    private float _sensitivity = 1f;
    private float _defaultSpeed = DefaultSpeed;
    private ActorManager? _subscribedManager;

    public Actor? actor { get; protected set; }

    /// <summary>The navigation agent, or null for an actor moved by its transform.</summary>
    public NavAgent? agent { get; protected set; }

    public Animator? animator { get; protected set; }

    public bool isMovementEnable { get; protected set; } = true;

    public float sensitivity
    {
        get => _sensitivity;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`sensitivity` must be finite and 0 or more, but is {value}.");
            }

            _sensitivity = value;
        }
    }

    /// <summary>Speed in units per second before the factors.</summary>
    public float defaultSpeed
    {
        get => _defaultSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`defaultSpeed` must be finite and 0 or more, but is {value}.");
            }

            _defaultSpeed = value;
        }
    }

    /// <summary>Animator and agent off, movement off.</summary>
    public virtual void DisableMovement()
    {
        if (animator is not null)
        {
            animator.Enabled = false;
        }

        if (agent != null)
        {
            agent.Enabled = false;
        }

        isMovementEnable = false;
    }

    /// <summary>Animator and agent on, movement on.</summary>
    public virtual void EnableMovement()
    {
        if (animator is not null)
        {
            animator.Enabled = true;
        }

        if (agent != null)
        {
            agent.Enabled = true;
        }

        isMovementEnable = true;
    }

    public virtual void SetAgentSpeed(float speed)
    {
        if (agent != null)
        {
            agent.Speed = speed;
        }
    }

    /// <summary>Creation: actor, agent and animator of this object; the agent runs at <see cref="defaultSpeed"/>.</summary>
    protected override void Awake()
    {
        actor = GetComponent<Actor>();
        agent = GetComponent<NavAgent>();
        animator = actor?.animator ?? GetComponentInChildren<Animator>();
        SetAgentSpeed(defaultSpeed);
    }

    /// <summary>Start: joins the all-actor movement events.</summary>
    protected override void Start()
    {
        _subscribedManager = ActorManager.Instance;
        if (_subscribedManager != null)
        {
            _subscribedManager.OnAllActorMovementEnable += EnableMovement;
            _subscribedManager.OnAllActorMovementDisable += DisableMovement;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedManager is not null)
        {
            _subscribedManager.OnAllActorMovementEnable -= EnableMovement;
            _subscribedManager.OnAllActorMovementDisable -= DisableMovement;
            _subscribedManager = null;
        }
    }
}
