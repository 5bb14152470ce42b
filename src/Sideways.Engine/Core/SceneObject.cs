/*
 * Ties a named object and its component list to one host. Construction registers the object with
 * Host.Objects, and later changes to its own flag, its parent or its added components are reported
 * there. Lookups don't go through that registry: they scan the component list and follow
 * Transform's parent and child links, passing over components marked destroyed. Calls by method
 * name are handed to Messaging.
 */
using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Scenes;

namespace Sideways.Engine.Core;

/// <summary>An object in a scene: a name, tag and layer, a transform and a list of components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object in the running host's current scene.</summary>
    public SceneObject(string name = "Object") : this(Host.Current, name) { }

    public SceneObject(Host host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        // Comes last, so the registry receives an object whose host, name and transform are
        // already set.
        host.Objects.Register(this);
    }

    public Host Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index 0..31, see the physics layers for names.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesLoads { get; private set; }
    public bool IsAlive { get; internal set; } = true;
    internal ObjectBatch? Batch;
    internal int Order;

    /// <summary>
    /// A live view of the list, not a copy; a destroyed component still shows up here until
    /// RemoveComponent takes it out.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;
    public bool Shown => _activeSelf;
    /// <summary>
    /// Recurses up to the root, where a missing parent counts as shown. With a hidden parent, a
    /// child whose own flag is on has Shown true but this false.
    /// </summary>
    public bool ShownInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ShownInHierarchy ?? true);

    /// <summary>Creates an object under <paramref name="parent"/> (local pose zero) in one call.</summary>
    public static SceneObject Create(string name, Transform? parent = null, Vector3 localPosition = default)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        // Set after parenting, so the given value is the final local position under the new
        // parent.
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    public void SetShown(bool active)
    {
        if (_activeSelf == active) return;
        // Written before the refresh, so code that reads the flag during it sees the new state.
        _activeSelf = active;
        Host.Objects.RefreshHierarchy(this);
    }

    /// <summary>Marks the root of this object to be kept across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        // For a nested object the root gets the mark; this object's own SurvivesLoads stays as it
        // was.
        var root = Transform.Root.SceneObject;
        root.SurvivesLoads = true;
        Host.Objects.MoveToPersistentScene(root);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // Takes the runtime type, so a component passed as its base class is still checked as what
        // it really is.
        Hosting.NeedsSystemAttribute.Check(component.GetType(), Host);
        // Owner and list entry are in place before ComponentAdded runs, so the registry can rely
        // on both.
        component.SceneObject = this;
        _components.Add(component);
        Host.Objects.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. T may be an interface, as it is only constrained to a
        // class.
        foreach (var c in _components) if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.Destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ShownInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.IsAlive && child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // A destroyed or hidden object ends its whole branch; the rest add to one shared list,
        // parents before children.
        if (!IsAlive || (!includeInactive && !ShownInHierarchy)) return;
        foreach (var c in _components) if (!c.Destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            // Moves on to the parent instead of stopping: a hidden child under a shown parent
            // still finds the parent's component.
            if (!includeInactive && !obj.ShownInHierarchy) continue;
            if (obj.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>Calls the method <paramref name="method"/> on every component of this object and its descendants that has one.</summary>
    public void CallByNameInTree(string method, object? argument = null, bool includeInactive = false) =>
        Messaging.Broadcast(this, method, argument, includeInactive);

    /// <summary>Calls the method <paramref name="method"/> on every component of this object that has one.</summary>
    public void CallByName(string method, object? argument = null) => Messaging.Send(this, method, argument);

    /// <summary>
    /// A new parent can change ShownInHierarchy without any SetShown call.
    /// </summary>
    internal void OnParentChanged() => Host.Objects.RefreshHierarchy(this);

    /// <summary>
    /// Only drops the list entry. Calling it while a loop runs over the components makes that loop
    /// throw on its next step.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
