using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

/// <summary>
/// The host's physics world. Each physics step it pushes moved objects into the world, steps it, writes dynamic bodies
/// back to their transforms, then reports the step's contacts and trigger overlaps to the components involved.
/// Reporting reuses its buffers and hands contacts over as values, so it allocates nothing per contact.
/// </summary>
public sealed class PhysicsSystem : IHostSystem
{
    private readonly Host _host;
    private readonly List<MovingBody> _bodies = [];
    // Filled by the world's reports and swapped out before delivery, since a handler may cause more.
    private List<PhysicsContact> _began = [], _beganOut = [];
    private List<(TriggerOverlap Overlap, bool Enter)> _triggers = [], _triggersOut = [];
    private readonly Stack<Component[]> _snapshots = new();

    internal PhysicsSystem(Host host)
    {
        _host = host;
        World = new PhysicsWorld { SubSteps = 2 };
        World.ContactBegan += c => _began.Add(c);
        World.TriggerEntered += t => _triggers.Add((t, true));
        World.TriggerExited += t => _triggers.Add((t, false));
    }

    public PhysicsWorld World { get; }
    public PhysicsLayers Layers => World.Layers;

    private readonly HashSet<Collider> _colliders = [];

    internal void Track(Collider collider) => _colliders.Add(collider);
    internal void Untrack(Collider collider) => _colliders.Remove(collider);

    internal void Register(MovingBody body) => _bodies.Add(body);
    internal void Unregister(MovingBody body) => _bodies.Remove(body);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, PhysicsBody? ignore = null, bool hitTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, ignore, hitTriggers);

    /// <summary>The scene object behind a physics collider (its collider component's, else its body's), if any.</summary>
    public static SceneObject? ObjectOf(PhysicsCollider collider) =>
        ((collider.UserData as Component) ?? (collider.Body.UserData as Component))?.SceneObject;

    void IHostSystem.AfterPhysics()
    {
        float alpha = _host.PhysicsAlpha;
        foreach (var body in _bodies) body.ApplyInterpolation(alpha);
    }

    void IHostSystem.PhysicsStep(float dt)
    {
        // An object's layer may change at any time; its colliders follow before each step.
        foreach (var c in _colliders)
            if (c.Handle is { } h) h.Layer = c.SceneObject.Layer;
        foreach (var body in _bodies) body.PushPose();
        World.Step(dt);
        foreach (var body in _bodies) body.PullPose();
        Dispatch();
    }

    private void Dispatch()
    {
        if (_began.Count > 0)
        {
            (_began, _beganOut) = (_beganOut, _began);
            try
            {
                foreach (var contact in _beganOut)
                {
                    Deliver(contact.ColliderA, contact.ColliderB, contact.From(contact.ColliderA));
                    Deliver(contact.ColliderB, contact.ColliderA, contact.From(contact.ColliderB));
                }
            }
            finally
            {
                _beganOut.Clear();
            }
        }
        if (_triggers.Count > 0)
        {
            (_triggers, _triggersOut) = (_triggersOut, _triggers);
            try
            {
                foreach (var (overlap, enter) in _triggersOut)
                {
                    Notify(overlap.A, overlap.B, enter);
                    Notify(overlap.B, overlap.A, enter);
                }
            }
            finally
            {
                _triggersOut.Clear();
            }
        }
    }

    private void Deliver(PhysicsCollider self, PhysicsCollider other, PhysicsCollision view)
    {
        if (self.UserData is not Component selfComponent || !selfComponent.IsAlive) return;
        var otherComponent = other.UserData as Component;
        var otherObject = otherComponent?.SceneObject ?? (other.Body.UserData as Component)?.SceneObject;
        if (otherObject is null) return;
        Span<ContactPoint> points = stackalloc ContactPoint[ContactPoints.Capacity];
        int n = Math.Min(view.PointCount, points.Length);
        for (int i = 0; i < n; i++) points[i] = view.GetPoint(i);
        var report = new Contact { Other = otherObject, OtherCollider = otherComponent, RelativeVelocity = view.RelativeVelocity, Points = new ContactPoints(points[..n]) };
        var (first, second) = Targets(selfComponent, self.Body);
        Send(first, report, default, 0);
        if (second is not null) Send(second, report, default, 0);
    }

    private void Notify(PhysicsCollider self, PhysicsCollider other, bool enter)
    {
        if (self.UserData is not Component selfComponent || !selfComponent.IsAlive) return;
        if (other.UserData is not Component otherComponent) return;
        var (first, second) = Targets(selfComponent, self.Body);
        Send(first, default, otherComponent, enter ? 1 : 2);
        if (second is not null) Send(second, default, otherComponent, enter ? 1 : 2);
    }

    /// <summary>
    /// Calls every active component of <paramref name="target"/>: a contact (kind 0), a trigger entered (1) or exited (2).
    /// The component list is copied into a reused array first, since a handler may add or remove components; the arrays
    /// are this system's own (a handler that causes another report takes the next one), so a step allocates nothing.
    /// </summary>
    private void Send(SceneObject target, in Contact contact, Component? trigger, int kind)
    {
        var components = target.Components;
        int count = components.Count;
        var snapshot = _snapshots.Count > 0 ? _snapshots.Pop() : new Component[Math.Max(8, count)];
        if (snapshot.Length < count) snapshot = new Component[count * 2];
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (!c.IsShownAndEnabled) continue;
                if (kind == 0) c.InvokeOnContactBegin(contact);
                else if (kind == 1) c.InvokeOnTriggerEnter(trigger!);
                else c.InvokeOnTriggerExit(trigger!);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            _snapshots.Push(snapshot);
        }
    }

    /// <summary>The collider's own object and, when it belongs to a body further up, the body's object too.</summary>
    private static (SceneObject First, SceneObject? Second) Targets(Component collider, PhysicsBody body) =>
        body.UserData is Component owner && owner.SceneObject != collider.SceneObject
            ? (collider.SceneObject, owner.SceneObject)
            : (collider.SceneObject, null);

    public void Dispose() => World.Dispose();
}
