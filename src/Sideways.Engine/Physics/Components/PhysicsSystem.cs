using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

/// <summary>
/// The host's physics world. Each physics step it pushes moved objects into the world, steps it, writes dynamic bodies
/// back to their transforms, then reports the step's contacts and trigger overlaps to the components involved.
/// </summary>
public sealed class PhysicsSystem : IHostSystem
{
    private readonly Host _host;
    private readonly List<MovingBody> _bodies = [];
    private readonly List<PhysicsContact> _began = [];
    private readonly List<(TriggerOverlap Overlap, bool Enter)> _triggers = [];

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
            var began = _began.ToArray();
            _began.Clear();
            foreach (var contact in began)
            {
                Deliver(contact, contact.ColliderA, contact.ColliderB, contact.From(contact.ColliderA));
                Deliver(contact, contact.ColliderB, contact.ColliderA, contact.From(contact.ColliderB));
            }
        }
        if (_triggers.Count > 0)
        {
            var triggers = _triggers.ToArray();
            _triggers.Clear();
            foreach (var (overlap, enter) in triggers)
            {
                Notify(overlap.A, overlap.B, enter);
                Notify(overlap.B, overlap.A, enter);
            }
        }
    }

    private static void Deliver(PhysicsContact contact, PhysicsCollider self, PhysicsCollider other, PhysicsCollision view)
    {
        if (self.UserData is not Component selfComponent || !selfComponent.IsAlive) return;
        var otherComponent = other.UserData as Component;
        var otherObject = otherComponent?.SceneObject ?? (other.Body.UserData as Component)?.SceneObject;
        if (otherObject is null) return;
        var points = new Core.ContactPoint[view.PointCount];
        for (int i = 0; i < points.Length; i++)
        {
            var p = view.GetPoint(i);
            points[i] = new Core.ContactPoint(p.Point, p.Normal, p.Separation);
        }
        var report = new Contact { Other = otherObject, OtherCollider = otherComponent, RelativeVelocity = view.RelativeVelocity, Points = points };
        foreach (var target in Targets(selfComponent, self.Body))
            foreach (var c in target.Components.ToArray())
                if (c.IsActiveAndEnabled) c.InvokeOnContactBegin(report);
        _ = contact;
    }

    private static void Notify(PhysicsCollider self, PhysicsCollider other, bool enter)
    {
        if (self.UserData is not Component selfComponent || !selfComponent.IsAlive) return;
        if (other.UserData is not Component otherComponent) return;
        foreach (var target in Targets(selfComponent, self.Body))
            foreach (var c in target.Components.ToArray())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (enter) c.InvokeOnTriggerEnter(otherComponent); else c.InvokeOnTriggerExit(otherComponent);
            }
    }

    /// <summary>The collider's own object and, when it belongs to a body further up, the body's object too.</summary>
    private static IEnumerable<SceneObject> Targets(Component collider, PhysicsBody body)
    {
        yield return collider.SceneObject;
        if (body.UserData is Component owner && owner.SceneObject != collider.SceneObject) yield return owner.SceneObject;
    }

    public void Dispose() => World.Dispose();
}
