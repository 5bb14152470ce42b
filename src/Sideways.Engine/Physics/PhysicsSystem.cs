using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Physics;

/// <summary>
/// The host's physics: one <see cref="PhysicsWorld"/>, stepped by the engine's fixed step after the components'
/// <c>OnPhysicsStep</c>. Before a step, bodies whose transforms were moved by code follow them; after it, transforms
/// follow the bodies, and the step's contacts and trigger changes go to the objects' components.
/// </summary>
public sealed class PhysicsSystem : IHostSystem
{
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<PhysicsContact> _began = [];
    private readonly List<TriggerOverlap> _entered = [], _exited = [];

    public PhysicsSystem(Host host)
    {
        Host = host;
        World = new PhysicsWorld { SubSteps = 2 };
        World.ContactBegan += _began.Add;
        World.TriggerEntered += _entered.Add;
        World.TriggerExited += _exited.Add;
    }

    public Host Host { get; }
    public PhysicsWorld World { get; }
    public PhysicsLayers Layers => World.Layers;

    /// <summary>The host's physics system, created on first use.</summary>
    public static PhysicsSystem Of(Host host) => host.GetSystem<PhysicsSystem>() ?? host.AddSystem(new PhysicsSystem(host));

    /// <summary>The physics of the running host.</summary>
    public static PhysicsSystem Current => Of(Host.Current);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, PhysicsBody? ignore = null, bool hitTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, ignore, hitTriggers);

    /// <summary>The collider component behind a physics collider, or the rigid body component of its body.</summary>
    public static Component? ComponentOf(PhysicsCollider collider) =>
        collider.UserData as Component ?? collider.Body.UserData as Component;

    /// <summary>The scene object behind a physics collider, if it belongs to one.</summary>
    public static SceneObject? ObjectOf(PhysicsCollider collider) => ComponentOf(collider)?.SceneObject;

    public void PhysicsStep(float dt)
    {
        foreach (var c in _colliders)
            if (c.Handle is { } h) h.Layer = c.SceneObject.Layer;
        foreach (var rb in _rigidbodies) rb.PushTransform();
        World.Step(dt);
        foreach (var rb in _rigidbodies) rb.PullTransform();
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
                Deliver(contact.From(contact.ColliderA));
                Deliver(contact.From(contact.ColliderB));
            }
        }
        if (_entered.Count > 0)
        {
            var entered = _entered.ToArray();
            _entered.Clear();
            foreach (var o in entered) DeliverTrigger(o, enter: true);
        }
        if (_exited.Count > 0)
        {
            var exited = _exited.ToArray();
            _exited.Clear();
            foreach (var o in exited) DeliverTrigger(o, enter: false);
        }
    }

    private static void Deliver(PhysicsCollision side)
    {
        var other = ComponentOf(side.Other);
        if (other is null || !other.SceneObject.IsAlive) return;
        var points = new Core.ContactPoint[side.PointCount];
        for (int i = 0; i < points.Length; i++)
        {
            var p = side.GetPoint(i);
            points[i] = new Core.ContactPoint(p.Point, p.Normal, p.Separation);
        }
        var contact = new Contact
        {
            Other = other.SceneObject,
            OtherCollider = other,
            RelativeVelocity = side.RelativeVelocity,
            Points = points,
        };
        foreach (var target in Targets(side.Collider))
            foreach (var c in target.Components.ToArray())
                if (c.IsActiveAndEnabled) ObjectRegistry.Call(c, x => x.InvokeOnContactBegin(contact), "OnContactBegin");
    }

    private static void DeliverTrigger(TriggerOverlap overlap, bool enter)
    {
        Send(overlap.A, overlap.B);
        Send(overlap.B, overlap.A);

        void Send(PhysicsCollider self, PhysicsCollider otherCollider)
        {
            var other = ComponentOf(otherCollider);
            if (other is null) return;
            foreach (var target in Targets(self))
                foreach (var c in target.Components.ToArray())
                {
                    if (!c.IsActiveAndEnabled) continue;
                    if (enter) ObjectRegistry.Call(c, x => x.InvokeOnTriggerEnter(other), "OnTriggerEnter");
                    else ObjectRegistry.Call(c, x => x.InvokeOnTriggerExit(other), "OnTriggerExit");
                }
        }
    }

    // A collider's own object hears about its contacts, and so does the object of the rigid body it belongs to.
    private static IEnumerable<SceneObject> Targets(PhysicsCollider collider)
    {
        var own = (collider.UserData as Component)?.SceneObject;
        var bodyObject = (collider.Body.UserData as Component)?.SceneObject;
        if (own is { IsAlive: true }) yield return own;
        if (bodyObject is { IsAlive: true } && !ReferenceEquals(bodyObject, own)) yield return bodyObject;
    }

    internal void Register(Rigidbody rb) => _rigidbodies.Add(rb);
    internal void Unregister(Rigidbody rb) => _rigidbodies.Remove(rb);
    internal void Register(Collider c) => _colliders.Add(c);
    internal void Unregister(Collider c) => _colliders.Remove(c);

    public void Dispose() => World.Dispose();
}
