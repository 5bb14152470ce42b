using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sideways.Engine.Core;

namespace Sideways.Engine.Physics;

/// <summary>
/// The rigid-body world: bodies, colliders, layers, raycasts and a fixed step. Steps single-threaded, so runs
/// are bit-identical; contacts and trigger overlaps found during a step are reported after it. Everything here runs on
/// the stepping thread, so the contact callbacks take no lock, and their buffers are reused so a step allocates nothing
/// per contact.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world = new();
    private readonly Dictionary<ulong, PhysicsCollider> _byShape = [];
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _pending = [];
    // Trigger overlaps seen during the current step and the set reported after the previous one.
    private HashSet<(PhysicsCollider, PhysicsCollider)> _overlapsNow = [];
    private HashSet<(PhysicsCollider, PhysicsCollider)> _overlapsBefore = [];
    // Filled during a step and swapped out before reporting: a handler that removes a body may end contacts meanwhile.
    private List<PhysicsContact> _began = [], _beganOut = [];
    private List<(PhysicsCollider, PhysicsCollider)> _ended = [], _endedOut = [];
    private readonly List<(PhysicsCollider, PhysicsCollider)> _entered = [], _exited = [];
    private readonly HashSet<Arbiter> _seenBegin = [];
    private readonly HashSet<Arbiter> _seenEnd = [];
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private float _subDt;
    private bool _stepping;

    public PhysicsWorld()
    {
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new TriggerFilter(this);
        _world.PreSubStep += OnPreSubStep;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    internal World Jitter => _world;
    public PhysicsLayers Layers { get; } = new();
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Sub-steps per <see cref="Step"/>; vehicles run their wheel solve once per sub-step.</summary>
    public int SubSteps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 64);
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Number of completed steps.</summary>
    public long StepCount { get; private set; }

    /// <summary>Raised at the start of each step with its length, before any sub-step.</summary>
    public event Action<float>? BeforeStep;
    /// <summary>Raised at the start of every sub-step with the sub-step length; impulses applied here act in that sub-step.</summary>
    public event Action<float>? BeforeSubStep;
    /// <summary>Right after the solver, before contacts are reported.</summary>
    public event Action<float>? AfterStep;
    public event Action<PhysicsContact>? ContactBegan;
    public event Action<PhysicsContact>? ContactEnded;
    public event Action<TriggerOverlap>? TriggerEntered;
    public event Action<TriggerOverlap>? TriggerExited;

    public PhysicsBody CreateBody(BodyType type = BodyType.Dynamic)
    {
        var rigid = _world.CreateRigidBody();
        var body = new PhysicsBody(this, rigid, type);
        rigid.BeginCollide += _onBegin;
        rigid.EndCollide += _onEnd;
        _bodies.Add(body);
        return body;
    }

    /// <summary>A body with one collider, mass taken from the shape when dynamic.</summary>
    public PhysicsBody CreateBody(BodyType type, PhysicsShape shape, Vector3 position, Quaternion rotation, float mass = 1f)
    {
        var body = CreateBody(type);
        body.AddCollider(shape);
        body.Position = position;
        body.Rotation = rotation;
        if (type == BodyType.Dynamic) body.SetMass(mass);
        return body;
    }

    public void RemoveBody(PhysicsBody body)
    {
        if (!body.IsAlive || !ReferenceEquals(body.World, this)) return;
        if (_stepping) throw new InvalidOperationException("Bodies cannot be removed during a step.");
        foreach (var c in body.Colliders.ToArray()) body.RemoveCollider(c);
        body.Rigid.BeginCollide -= _onBegin;
        body.Rigid.EndCollide -= _onEnd;
        _world.Remove(body.Rigid);
        _bodies.Remove(body);
        _pending.Remove(body);
        body.IsAlive = false;
    }

    /// <summary>Advances the world by <paramref name="dt"/>, then reports the step's contacts and trigger changes.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "The step must be positive.");
        _stepping = true;
        try
        {
            _subDt = dt / _world.SubstepCount;
            BeforeStep?.Invoke(dt);
            _world.Step(dt, multiThread: false);
            AfterStep?.Invoke(dt);
            foreach (var b in _pending) b.ClearPending();
            _pending.Clear();
        }
        finally
        {
            _stepping = false;
        }
        StepCount++;
        Report();
    }

    private void OnPreSubStep(TimeStep ts)
    {
        foreach (var b in _pending) b.ApplyPending(_subDt);
        BeforeSubStep?.Invoke(_subDt);
    }

    internal void MarkPending(PhysicsBody body) => _pending.Add(body);

    private void Report()
    {
        // Pairs whose bodies are both asleep or static are not tested: they keep overlapping.
        foreach (var pair in _overlapsBefore)
        {
            if (!pair.Item1.IsAttached || !pair.Item2.IsAttached) continue;
            if (!pair.Item1.Body.Rigid.IsActive && !pair.Item2.Body.Rigid.IsActive) _overlapsNow.Add(pair);
        }
        (_began, _beganOut) = (_beganOut, _began);
        (_ended, _endedOut) = (_endedOut, _ended);
        _seenBegin.Clear();
        _seenEnd.Clear();
        var entered = _entered;
        var exited = _exited;
        entered.Clear();
        exited.Clear();
        foreach (var p in _overlapsNow) if (!_overlapsBefore.Contains(p)) entered.Add(p);
        foreach (var p in _overlapsBefore) if (!_overlapsNow.Contains(p) && p.Item1.IsAttached && p.Item2.IsAttached) exited.Add(p);
        (_overlapsBefore, _overlapsNow) = (_overlapsNow, _overlapsBefore);
        _overlapsNow.Clear();
        // Sort by collider id so the order of reports never depends on hashing.
        entered.Sort(ComparePairs);
        exited.Sort(ComparePairs);

        try
        {
            foreach (var c in _beganOut) ContactBegan?.Invoke(c);
            foreach (var (a, b) in _endedOut) ContactEnded?.Invoke(new PhysicsContact(a, b, default, Vector3.Zero));
            foreach (var (a, b) in entered) TriggerEntered?.Invoke(new TriggerOverlap(a, b));
            foreach (var (a, b) in exited) TriggerExited?.Invoke(new TriggerOverlap(a, b));
        }
        finally
        {
            _beganOut.Clear();
            _endedOut.Clear();
        }
    }

    private static int ComparePairs((PhysicsCollider, PhysicsCollider) x, (PhysicsCollider, PhysicsCollider) y)
    {
        int c = x.Item1.Id.CompareTo(y.Item1.Id);
        return c != 0 ? c : x.Item2.Id.CompareTo(y.Item2.Id);
    }

    /// <summary>True while the two colliders overlap, at least one being a trigger (as of the last step).</summary>
    public bool AreOverlapping(PhysicsCollider a, PhysicsCollider b) => _overlapsBefore.Contains(Order(a, b));

    private static (PhysicsCollider, PhysicsCollider) Order(PhysicsCollider a, PhysicsCollider b) => a.Id <= b.Id ? (a, b) : (b, a);

    private (PhysicsCollider A, PhysicsCollider B)? Resolve(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) return null;
        if (!ReferenceEquals(a.Body.Rigid, arbiter.Body1)) (a, b) = (b, a);
        return (a, b);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies raise the event for the same arbiter: report it once.
        if (!_seenBegin.Add(arbiter)) return;
        if (Resolve(arbiter) is not var (a, b)) return;
        ref var cd = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        Span<ContactPoint> pts = stackalloc ContactPoint[ContactPoints.Capacity];
        int n = 0;
        Vector3 relVel = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            var c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            Vector3 r1 = c.RelativePosition1, r2 = c.RelativePosition2;
            Vector3 p1 = (Vector3)b1.Position + r1, p2 = (Vector3)b2.Position + r2;
            // Jitter's normal points from body 1 to body 2; ours points from B towards A.
            Vector3 normal = -(Vector3)c.Normal;
            if (n == 0)
            {
                Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
                Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
                relVel = v1 - v2;
            }
            pts[n++] = new ContactPoint((p1 + p2) * 0.5f, normal, Vector3.Dot(p1 - p2, normal));
        }
        _began.Add(new PhysicsContact(a, b, new ContactPoints(pts[..n]), relVel));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (!_seenEnd.Add(arbiter)) return;
        if (Resolve(arbiter) is var (a, b)) _ended.Add((a, b));
    }

    private long _lastColliderId;

    // Per world, so a world's colliders are numbered the same whatever other hosts run beside it.
    internal long NextColliderId() => ++_lastColliderId;

    internal void Register(PhysicsCollider collider)
    {
        foreach (var part in collider.Parts) _byShape[part.ShapeId] = collider;
    }

    internal void Unregister(PhysicsCollider collider)
    {
        foreach (var part in collider.Parts) _byShape.Remove(part.ShapeId);
        _overlapsBefore.RemoveWhere(p => ReferenceEquals(p.Item1, collider) || ReferenceEquals(p.Item2, collider));
    }

    internal IEnumerable<RigidBodyShape> CreateParts(PhysicsShape shape, Vector3 localPosition, Quaternion localRotation)
    {
        bool moved = localPosition != Vector3.Zero || !localRotation.IsIdentity;
        JVector offset = localPosition;
        var orientation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(localRotation));
        switch (shape)
        {
            case MeshShape mesh:
            {
                var verts = new JVector[mesh.Vertices.Count];
                for (int i = 0; i < verts.Length; i++)
                    verts[i] = (JVector)(Vector3.Transform(mesh.Vertices[i], localRotation) + localPosition);
                var indices = mesh.Indices.ToArray();
                if (indices.Length == 0 || indices.Length % 3 != 0 || indices.Any(i => (uint)i >= verts.Length))
                    throw new ArgumentException("A mesh needs three valid vertex indices per triangle.", nameof(shape));
                return TriangleShape.CreateAllShapes(new TriangleMesh(verts, indices));
            }
            default:
            {
                RigidBodyShape basic = shape switch
                {
                    BoxShape box => new Jitter2.Collision.Shapes.BoxShape(box.Size.X, box.Size.Y, box.Size.Z),
                    SphereShape s => new Jitter2.Collision.Shapes.SphereShape(s.Radius),
                    // Jitter's capsule length is the straight part between the caps.
                    CapsuleShape c => new Jitter2.Collision.Shapes.CapsuleShape(c.Radius, MathF.Max(0f, c.Height - 2f * c.Radius)),
                    _ => throw new ArgumentException($"Unknown shape {shape}.", nameof(shape)),
                };
                return [moved ? new TransformedShape(basic, offset, orientation) : basic];
            }
        }
    }

    // ---- Raycasts ----

    private int _rayMask;
    private RigidBody? _rayIgnore;
    private bool _rayTriggers;
    private DynamicTree.RayCastFilterPre? _rayPre;

    /// <summary>
    /// Casts a ray and returns the nearest hit on a collider whose layer is in <paramref name="layerMask"/>,
    /// skipping the colliders of <paramref name="ignore"/> and, unless asked, triggers. Not for use from other threads.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, PhysicsBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore?.Rigid;
        _rayTriggers = hitTriggers;
        _rayPre ??= RayPre;
        bool found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        // A ray that starts inside a shape hits it at once with no normal (a wheel pushed into a wall); face it back along the ray.
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -dir;
        hit = new RaycastHit(origin + dir * lambda, n, lambda, collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) return false;
        if (ReferenceEquals(s.RigidBody, _rayIgnore)) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        return (_rayMask & (1 << c.Layer)) != 0;
    }

    public void Dispose()
    {
        _world.PreSubStep -= OnPreSubStep;
        _world.Dispose();
    }

    // Both filters only read collider flags; the maps change only between steps. The world steps on one thread.
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!owner._byShape.TryGetValue(a.ShapeId, out var ca) || !owner._byShape.TryGetValue(b.ShapeId, out var cb)) return true;
            if (ReferenceEquals(ca.Body, cb.Body)) return false;
            return owner.Layers.Collides(ca.Layer, cb.Layer);
        }
    }

    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _default = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (owner._byShape.TryGetValue(shapeA.ShapeId, out var ca) && owner._byShape.TryGetValue(shapeB.ShapeId, out var cb)
                && (ca.IsTrigger || cb.IsTrigger))
            {
                if (penetration >= 0f) owner._overlapsNow.Add(Order(ca, cb));
                return false;
            }
            return _default.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
