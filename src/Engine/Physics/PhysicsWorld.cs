using System.Numerics;
using System.Runtime.InteropServices;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Physics;

/// <summary>
/// The physics of one runtime: bodies, colliders, contacts and queries. Runs on the main thread.
/// Each fixed step, after the behaviours' fixed handlers:
/// <list type="number">
/// <item>dynamic bodies are integrated (gravity, forces, drag, velocity) and moved;</item>
/// <item>every collider's world shape is read from its object's current pose;</item>
/// <item>the broad phase (a uniform grid over X and Z) lists the pairs whose bounds meet;</item>
/// <item>dynamic bodies are pushed out of solid colliders and lose the velocity into them; the pairs
/// that touch become solid contacts;</item>
/// <item>pairs with at least one trigger are tested, moving bodies over their whole step's path;</item>
/// <item>handlers run: exits, then enters, then stays, each group in order of the pair's (lower,
/// higher) collider <see cref="Collider.Id"/>; within a pair the lower id's object first.</item>
/// </list>
/// A pairing ends with an exit only when both colliders are still live and simply stopped touching
/// (moved apart, resized, trigger flag or layer rules changed). A collider disabled, hidden or
/// destroyed ends its pairings silently, and every event not yet delivered that involves it is
/// dropped, including events of the step that is running.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>World units: solid colliders this close count as touching (a body resting on the ground).</summary>
    public const float ContactMargin = 0.01f;

    private const int MaxSweepSamples = 64;

    private readonly List<Collider> _colliders = [];

    // The colliders a step looks at: every live one, and ones that may have become live since.
    private readonly List<Collider> _awake = [];
    private readonly BroadPhaseGrid _grid = new();
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Candidate> _candidates = [];

    // Pairs with a trigger: tested in no set order, since their events are sorted before delivery.
    private readonly List<Candidate> _triggerCandidates = [];
    private readonly Dictionary<long, Pair> _pairs = new(PairKeyComparer.Instance);
    // Room for a crowd leaving a trigger in one step, so it makes no garbage mid-fight.
    private readonly List<long> _ended = new(512);
    private readonly List<TriggerEvent> _events = [];
    private ulong[] _candidateOrder = new ulong[64];
    private int[] _candidateIndex = new int[64];
    private Candidate[] _candidateScratch = new Candidate[64];
    private ulong[] _eventOrder = new ulong[64];
    private int[] _eventIndex = new int[64];
    private int _bodiesVersion;
    private readonly uint[] _ignoredLayers = new uint[32];
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _nextId;
    private int _step;

    public PhysicsWorld(Runtime runtime)
        : base(runtime)
    {
    }

    private enum Phase
    {
        Exit = 0,
        Enter = 1,
        Stay = 2,
    }

    /// <summary>The world of the current runtime.</summary>
    public static PhysicsWorld Current => Runtime.Current.GetSystem<PhysicsWorld>();

    /// <summary>Late among systems, so systems that move objects in a fixed step (agents) have moved them before poses are read.</summary>
    public override int Order => 100;

    /// <value>World units per second squared; default (0, -9.81, 0).</value>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"`Gravity` must be finite, but is {value}.", nameof(value));
            }

            _gravity = value;
        }
    }

    /// <summary>Registered colliders in creation order (live or not).</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Pairs the last step's broad phase passed to the exact tests.</summary>
    internal int CandidateCount => _candidates.Count + _triggerCandidates.Count;

    /// <summary>Colliders the broad phase holds among the still ones as of the last step.</summary>
    internal int StillCount => _grid.StillCount;

    /// <summary>Pairings (trigger and solid) touching as of the last step.</summary>
    public int PairCount => _pairs.Count;

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) pairings between two layers, triggers included.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>
    /// The nearest collider a ray meets within <paramref name="maxDistance"/> world units, on a layer of
    /// <paramref name="layerMask"/>, at the colliders' current poses. A collider that contains the
    /// origin is not hit. Equal distances go to the lower <see cref="Collider.Id"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !(maxDistance >= 0f) || !IsFinite(origin))
        {
            return false;
        }

        var unit = direction / MathF.Sqrt(lengthSquared);
        var best = float.PositiveInfinity;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        foreach (var collider in _colliders)
        {
            if (!Visible(collider, layerMask, triggers))
            {
                continue;
            }

            var shape = collider.CurrentShape();
            if (Geometry.Raycast(shape, origin, unit, MathF.Min(maxDistance, best), out var distance, out var normal) && distance < best)
            {
                best = distance;
                bestCollider = collider;
                bestNormal = normal;
            }
        }

        if (bestCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * best), bestNormal, best, bestCollider);
        return true;
    }

    /// <summary>Every collider touching a ball, at current poses, in ascending <see cref="Collider.Id"/> (creation order).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, layerMask, triggers);
        return [.. results];
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int, QueryTriggers)"/>, appending to <paramref name="results"/> without allocating; returns the count added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"`radius` must be a finite number of 0 or more, but is {radius}.");
        }

        var ball = WorldShape.Capsule(center, center, radius);
        var ballBounds = ball.Bounds;
        var added = 0;
        foreach (var collider in _colliders)
        {
            if (!Visible(collider, layerMask, triggers))
            {
                continue;
            }

            var shape = collider.CurrentShape();
            if (shape.Bounds.Overlaps(ballBounds) && Geometry.Overlaps(ball, shape))
            {
                results.Add(collider);
                added++;
            }
        }

        return added;
    }

    /// <summary>Runs one step; see the type's summary for the order.</summary>
    protected internal override void FixedStep(float stepSeconds)
    {
        _step++;
        Integrate(stepSeconds);
        RefreshShapes();
        FindCandidates();
        ResolveSolids();
        FindTriggerPairs();
        EndUnseenPairs();
        Dispatch();
    }

    internal void Register(Collider collider)
    {
        collider.Id = _nextId++;
        _colliders.Add(collider);
        Wake(collider);
        collider.StepBounds = new Aabb(new Vector3(float.NegativeInfinity), new Vector3(float.NegativeInfinity));
    }

    internal void Unregister(Collider collider)
    {
        _colliders.Remove(collider);
    }

    /// <summary>Puts a collider that may have become live back among those the steps look at.</summary>
    internal void Wake(Collider collider)
    {
        if (!collider.Awake)
        {
            collider.Awake = true;
            _awake.Add(collider);
        }
    }

    internal void Register(Rigidbody body)
    {
        _bodies.Add(body);
        _bodiesVersion++;
    }

    internal void Unregister(Rigidbody body)
    {
        _bodies.Remove(body);
        _bodiesVersion++;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, $"`{name}` must be a layer 0..31.");
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Visible(Collider collider, int layerMask, QueryTriggers triggers) =>
        (layerMask & (1 << collider.Layer)) != 0 && !(triggers == QueryTriggers.Ignore && collider.IsTrigger) && collider.IsLive;

    private static long Key(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>
    /// Whether two shapes meet anywhere along this step's motion (translation only). A moving ball is
    /// swept exactly as a capsule; other shapes are tested at points along the path no further apart
    /// than the thinner shape's half thickness, so a fast bullet cannot pass through a zombie unseen.
    /// </summary>
    private static bool SweptOverlap(Collider a, Collider b)
    {
        if (Geometry.Overlaps(a.Shape, b.Shape))
        {
            return true;
        }

        var relative = a.StepMotion - b.StepMotion;
        var travel = relative.Length();
        if (travel < 1e-6f)
        {
            return false;
        }

        if (IsBall(a.Shape))
        {
            var path = WorldShape.Capsule(a.Shape.A - relative, a.Shape.A, a.Shape.Radius);
            return Geometry.Overlaps(path, b.Shape);
        }

        if (IsBall(b.Shape))
        {
            var path = WorldShape.Capsule(b.Shape.A + relative, b.Shape.A, b.Shape.Radius);
            return Geometry.Overlaps(a.Shape, path);
        }

        var spacing = MathF.Max(MathF.Min(a.Shape.MinHalfThickness, b.Shape.MinHalfThickness), 0.01f);
        var samples = Math.Min((int)MathF.Ceiling(travel / spacing), MaxSweepSamples);
        for (var k = 0; k < samples; k++)
        {
            var back = 1f - ((float)k / samples);
            if (Geometry.Overlaps(a.Shape.Translated(-a.StepMotion * back), b.Shape.Translated(-b.StepMotion * back)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsBall(in WorldShape shape) => shape.Kind == ShapeKind.Capsule && shape.A == shape.B;

    private static bool Dynamic(Rigidbody? body) => body is not null && !body.IsKinematic;

    private void Integrate(float dt)
    {
        foreach (var body in _bodies)
        {
            body.StepMotion = Vector3.Zero;
            body.StepPush = Vector3.Zero;
            body.StepDynamic = body.IsLive && !body.IsKinematic;
            if (!body.StepDynamic)
            {
                body.PendingAcceleration = Vector3.Zero;
                continue;
            }

            var acceleration = body.PendingAcceleration + (body.UseGravity ? _gravity : Vector3.Zero);
            body.PendingAcceleration = Vector3.Zero;
            var velocity = (body.Velocity + (acceleration * dt)) / (1f + (body.Drag * dt));
            body.Velocity = velocity;
            var motion = velocity * dt;
            if (motion != Vector3.Zero)
            {
                body.Transform.Position += motion;
                body.StepMotion = motion;
            }
        }
    }

    /// <summary>
    /// Reads each live collider's shape, computed again only when its pose or size changed, and marks
    /// the colliders that are exactly as they were last step (same shape and trigger flag, no motion
    /// in either step): a pair of two such colliders touches now exactly when it touched then.
    /// </summary>
    private void RefreshShapes()
    {
        for (var i = 0; i < _awake.Count; i++)
        {
            var collider = _awake[i];
            var wasLive = collider.StepLive;
            var wasStill = collider.StepMotion == Vector3.Zero;
            collider.StepLive = collider.IsLive;
            if (!collider.StepLive)
            {
                // Out of the steps until it is enabled or shown again (or registered anew).
                collider.StepBody = null;
                collider.StepMotion = Vector3.Zero;
                collider.StepSettled = false;
                collider.Awake = false;
                _awake[i--] = _awake[^1];
                _awake.RemoveAt(_awake.Count - 1);
                continue;
            }

            // The body can change only with the ancestors or the world's bodies, not with a pose.
            var stamp = collider.ShapeStamps(out var hierarchy);
            if (hierarchy != collider.BodyStamp || collider.BodyVersion != _bodiesVersion || !wasLive)
            {
                collider.BodyStamp = hierarchy;
                collider.BodyVersion = _bodiesVersion;
                collider.CachedBody = collider.FindBody();
            }

            var body = collider.CachedBody;
            collider.StepBody = body;
            var motion = body is { StepDynamic: true } ? body.StepMotion : Vector3.Zero;
            var unchanged = wasLive && wasStill && motion == Vector3.Zero && stamp == collider.StepStamp;

            // A collider that neither moved nor changed keeps last step's shape and bounds; one
            // whose pose changed without changing its shape (a ball spun about its centre, as
            // lying items are) is just as still.
            if (!unchanged)
            {
                var shape = collider.CurrentShape(stamp);
                if (wasLive && wasStill && motion == Vector3.Zero && shape.SameAs(collider.Shape))
                {
                    unchanged = true;
                }
                else
                {
                    collider.Shape = shape;
                    var bounds = shape.Bounds;
                    collider.StepBounds = motion == Vector3.Zero ? bounds : bounds.Union(bounds.Translated(-motion));
                }
            }

            collider.StepMotion = motion;
            collider.StepSettled = unchanged && collider.IsTrigger == collider.StepTrigger;
            collider.StepStamp = stamp;
            collider.StepTrigger = collider.IsTrigger;
        }
    }

    /// <summary>
    /// The grid lists the pairs whose bounds meet; those that could matter (a side that hears
    /// contacts, or a solid pair with a dynamic body to push) become this step's candidates. Solid
    /// ones are put in order of (lower id, higher id), the order push-out runs in.
    /// </summary>
    private void FindCandidates()
    {
        _candidates.Clear();
        _triggerCandidates.Clear();
        _grid.FindPairs(_awake, _ignoredLayers, this);
        var count = _candidates.Count;
        if (count < 2)
        {
            return;
        }

        if (_candidateOrder.Length < count)
        {
            _candidateOrder = new ulong[Math.Max(count, _candidateOrder.Length * 2)];
            _candidateIndex = new int[_candidateOrder.Length];
            _candidateScratch = new Candidate[_candidateOrder.Length];
        }

        var candidates = CollectionsMarshal.AsSpan(_candidates);
        for (var i = 0; i < count; i++)
        {
            _candidateOrder[i] = ((ulong)(uint)candidates[i].A.Id << 32) | (uint)candidates[i].B.Id;
            _candidateIndex[i] = i;
        }

        _candidateOrder.AsSpan(0, count).Sort(_candidateIndex.AsSpan(0, count));
        for (var i = 0; i < count; i++)
        {
            _candidateScratch[i] = candidates[_candidateIndex[i]];
        }

        _candidateScratch.AsSpan(0, count).CopyTo(candidates);
        Array.Clear(_candidateScratch, 0, count);
    }

    /// <summary>A pair whose bounds meet, from the grid.</summary>
    internal void Consider(Collider a, Collider b)
    {
        if (!MayPair(a, b))
        {
            return;
        }

        // Neither side hears contacts: only a solid pair with a dynamic body still needs a push.
        var heard = (a.SceneObject.ContactHandlers | b.SceneObject.ContactHandlers) & HandlerMask.Contacts;
        if (heard == 0 && (a.IsTrigger || b.IsTrigger || (!Dynamic(a.StepBody) && !Dynamic(b.StepBody))))
        {
            return;
        }

        (a.IsTrigger || b.IsTrigger ? _triggerCandidates : _candidates).Add(a.Id < b.Id ? new Candidate(a, b, heard) : new Candidate(b, a, heard));
    }

    private bool MayPair(Collider a, Collider b)
    {
        if (ReferenceEquals(a.SceneObject, b.SceneObject))
        {
            return false;
        }

        if (a.StepBody is not null && ReferenceEquals(a.StepBody, b.StepBody))
        {
            return false;
        }

        return (_ignoredLayers[a.Layer] & (1u << b.Layer)) == 0;
    }

    /// <summary>
    /// One pass of push-out: each dynamic body leaves the solid colliders it sank into, by the
    /// inverse-mass share when both sides are dynamic, and loses its velocity into the surface.
    /// Pairs that touch (sunk in, or within <see cref="ContactMargin"/>) become solid contacts.
    /// </summary>
    private void ResolveSolids()
    {
        _events.Clear();
        foreach (var candidate in _candidates)
        {
            var a = candidate.A;
            var b = candidate.B;
            if (a.IsTrigger || b.IsTrigger)
            {
                continue;
            }

            var bodyA = a.StepBody;
            var bodyB = b.StepBody;
            var dynamicA = Dynamic(bodyA);
            var dynamicB = Dynamic(bodyB);
            if (!dynamicA && !dynamicB)
            {
                continue;
            }

            var shapeA = dynamicA ? a.Shape.Translated(bodyA!.StepPush) : a.Shape;
            var shapeB = dynamicB ? b.Shape.Translated(bodyB!.StepPush) : b.Shape;
            if (!Geometry.Penetration(shapeA, shapeB, out var normal, out var depth) || depth <= 0f)
            {
                // Resting or sliding bodies end each step just touching; a hair's gap still counts.
                if (Geometry.Penetration(shapeA.Inflated(ContactMargin), shapeB, out normal, out _))
                {
                    Touch(a, b, candidate.Heard, normal, solid: true);
                }

                continue;
            }

            Touch(a, b, candidate.Heard, normal, solid: true);
            var inverseA = dynamicA ? 1f / bodyA!.Mass : 0f;
            var inverseB = dynamicB ? 1f / bodyB!.Mass : 0f;
            var total = inverseA + inverseB;
            if (dynamicA)
            {
                Push(bodyA!, normal, depth * inverseA / total);
            }

            if (dynamicB)
            {
                Push(bodyB!, -normal, depth * inverseB / total);
            }
        }

        foreach (var collider in _awake)
        {
            var body = collider.StepBody;
            if (collider.StepLive && body is not null && body.StepPush != Vector3.Zero)
            {
                // The path still starts where the step began: the push lengthens this step's motion.
                collider.StepSettled = false;
                collider.Shape = collider.Shape.Translated(body.StepPush);
                collider.StepMotion += body.StepPush;
                collider.StepBounds = collider.StepBounds.Union(collider.Shape.Bounds);
            }
        }
    }

    private static void Push(Rigidbody body, Vector3 normal, float distance)
    {
        body.StepPush += normal * distance;
        body.Transform.Position += normal * distance;
        var into = Vector3.Dot(body.Velocity, normal);
        if (into < 0f)
        {
            body.Velocity -= normal * into;
        }
    }

    private void FindTriggerPairs()
    {
        foreach (var candidate in _triggerCandidates)
        {
            var a = candidate.A;
            var b = candidate.B;
            if (candidate.Heard == 0)
            {
                continue;
            }

            // Two colliders unchanged since last step touch exactly as they did then.
            if (a.StepSettled && b.StepSettled)
            {
                if (_pairs.TryGetValue(Key(a, b), out var last) && !last.Solid && last.GenerationA == a.Generation && last.GenerationB == b.Generation)
                {
                    Touch(a, b, candidate.Heard, Vector3.Zero, solid: false);
                    continue;
                }
            }

            if (a.StepBounds.Overlaps(b.StepBounds) && SweptOverlap(a, b))
            {
                Touch(a, b, candidate.Heard, Vector3.Zero, solid: false);
            }
        }
    }

    /// <summary>Marks a pair as touching this step, queueing enter (new, stale or of the other kind) or stay.</summary>
    /// <param name="heard">The contact handlers either object has, as the candidate found them this step.</param>
    private void Touch(Collider a, Collider b, HandlerMask heard, Vector3 normal, bool solid)
    {
        // A pair neither object can hear is not kept: it could raise nothing.
        if (heard == 0)
        {
            return;
        }

        var key = Key(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var existed);
        if (existed && pair.Seen == _step)
        {
            return;
        }

        var same = existed && pair.GenerationA == a.Generation && pair.GenerationB == b.Generation;
        if (same && pair.Solid == solid)
        {
            pair.Seen = _step;
            if ((heard & (solid ? HandlerMask.CollisionStay : HandlerMask.TriggerStay)) != 0)
            {
                _events.Add(new TriggerEvent(Phase.Stay, solid, key, a, b, a.Generation, b.Generation, normal));
            }

            return;
        }

        if (same)
        {
            // The trigger flag changed while touching: the old kind of pairing ends, the new begins.
            _events.Add(new TriggerEvent(Phase.Exit, pair.Solid, key, a, b, a.Generation, b.Generation, Vector3.Zero));
        }

        // New, or left over from before one side was disabled or hidden: a fresh pairing.
        pair = new Pair(a, b, a.Generation, b.Generation, _step, solid);
        _events.Add(new TriggerEvent(Phase.Enter, solid, key, a, b, a.Generation, b.Generation, normal));
    }

    private void EndUnseenPairs()
    {
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Seen == _step)
            {
                continue;
            }

            _ended.Add(key);
            if (StillPaired(pair.A, pair.GenerationA) && StillPaired(pair.B, pair.GenerationB) && Hears(pair.A, pair.B, pair.Solid ? HandlerMask.CollisionExit : HandlerMask.TriggerExit))
            {
                _events.Add(new TriggerEvent(Phase.Exit, pair.Solid, key, pair.A, pair.B, pair.GenerationA, pair.GenerationB, Vector3.Zero));
            }
        }

        foreach (var key in _ended)
        {
            _pairs.Remove(key);
        }
    }

    private static bool StillPaired(Collider collider, int generation) => collider.Generation == generation && collider.IsLive && collider.World is not null;

    private void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // Sorted as plain numbers (phase, lower id, higher id) with the event's index alongside.
        var count = _events.Count;
        if (_eventOrder.Length < count)
        {
            _eventOrder = new ulong[Math.Max(count, _eventOrder.Length * 2)];
            _eventIndex = new int[_eventOrder.Length];
        }

        var events = CollectionsMarshal.AsSpan(_events);
        for (var i = 0; i < count; i++)
        {
            _eventOrder[i] = ((ulong)events[i].Phase << 62) | ((ulong)(uint)events[i].A.Id << 31) | (uint)events[i].B.Id;
            _eventIndex[i] = i;
        }

        _eventOrder.AsSpan(0, count).Sort(_eventIndex.AsSpan(0, count));
        for (var i = 0; i < count; i++)
        {
            ref readonly var e = ref events[_eventIndex[i]];
            Deliver(e, e.A, e.B, e.Normal);
            Deliver(e, e.B, e.A, -e.Normal);
        }

        _events.Clear();
    }

    /// <summary>Runs one handler on every enabled behaviour of the receiver's object, re-checking between them.</summary>
    private void Deliver(in TriggerEvent e, Collider receiver, Collider other, Vector3 normal)
    {
        var handler = HandlerOf(e.Phase, e.Solid);
        if ((receiver.SceneObject.ContactHandlers & handler) == 0)
        {
            return;
        }

        var components = receiver.SceneObject.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour behaviour || (behaviour.Handlers & handler) == 0 || behaviour.IsDestroyed || !behaviour.Enabled || !behaviour.Awakened)
            {
                continue;
            }

            if (!StillPaired(e.A, e.GenerationA) || !StillPaired(e.B, e.GenerationB))
            {
                return;
            }

            try
            {
                if (e.Solid)
                {
                    var contact = new Collision(other, normal, Velocity(receiver) - Velocity(other));
                    switch (e.Phase)
                    {
                        case Phase.Enter:
                            behaviour.OnCollisionEnter(contact);
                            break;
                        case Phase.Stay:
                            behaviour.OnCollisionStay(contact);
                            break;
                        default:
                            behaviour.OnCollisionExit(contact);
                            break;
                    }
                }
                else
                {
                    switch (e.Phase)
                    {
                        case Phase.Enter:
                            behaviour.OnTriggerEnter(other);
                            break;
                        case Phase.Stay:
                            behaviour.OnTriggerStay(other);
                            break;
                        default:
                            behaviour.OnTriggerExit(other);
                            break;
                    }
                }
            }
            catch (Exception exception)
            {
                Runtime.Log.Exception(exception, $"{(e.Solid ? "collision" : "trigger")} {e.Phase} of {behaviour.GetType().Name} on '{behaviour.Name}'");
            }
        }
    }

    private static Vector3 Velocity(Collider collider) => collider.StepBody is { IsKinematic: false } body ? body.Velocity : Vector3.Zero;

    /// <summary>Whether a behaviour of either object overrides a handler of <paramref name="handlers"/>.</summary>
    private static bool Hears(Collider a, Collider b, HandlerMask handlers) =>
        ((a.SceneObject.ContactHandlers | b.SceneObject.ContactHandlers) & handlers) != 0;

    private static HandlerMask HandlerOf(Phase phase, bool solid) => (phase, solid) switch
    {
        (Phase.Enter, false) => HandlerMask.TriggerEnter,
        (Phase.Stay, false) => HandlerMask.TriggerStay,
        (Phase.Exit, false) => HandlerMask.TriggerExit,
        (Phase.Enter, true) => HandlerMask.CollisionEnter,
        (Phase.Stay, true) => HandlerMask.CollisionStay,
        _ => HandlerMask.CollisionExit,
    };

    /// <summary>Spreads the two ids of a pair key over the hash (the default hash of a long folds them into one another).</summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    /// <summary>A pair whose bounds meet, with the contact handlers either object has (none: only a push can matter).</summary>
    private readonly record struct Candidate(Collider A, Collider B, HandlerMask Heard);

    private record struct Pair(Collider A, Collider B, int GenerationA, int GenerationB, int Seen, bool Solid);

    /// <summary>A queued handler call; <paramref name="Normal"/> pushes A out of B (solid contacts only).</summary>
    private readonly record struct TriggerEvent(Phase Phase, bool Solid, long Key, Collider A, Collider B, int GenerationA, int GenerationB, Vector3 Normal);
}
