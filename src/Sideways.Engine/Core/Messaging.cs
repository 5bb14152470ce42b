/*
 * Delivers a call by method name to components through reflection. Send covers one object and
 * Broadcast its subtree; both hand each component to Invoke, which resolves the method through
 * Find and caches the answer, a miss included.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Core;

/// <summary>Messages sent by method name, looked up by reflection once per type and name.</summary>
internal static class Messaging
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(SceneObject obj, string method, object? argument)
    {
        // Iterates a copy, because a called method may add or remove components.
        foreach (var c in obj.Components.ToArray()) Invoke(c, method, argument);
    }

    public static void Broadcast(SceneObject obj, string method, object? argument, bool includeInactive)
    {
        foreach (var c in obj.GetComponentsInChildren<Component>(includeInactive)) Invoke(c, method, argument);
    }

    public static bool Invoke(Component c, string method, object? argument)
    {
        // A method called earlier in the same loop may have destroyed this component.
        if (c.Destroyed) return false;
        var info = Cache.GetOrAdd((c.GetType(), method), static key => Find(key.Item1, key.Item2));
        if (info is null) return false;
        try
        {
            var parameters = info.GetParameters();
            info.Invoke(c, parameters.Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"Message {method} to {c} failed: {e.InnerException}");
        }
        return true;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived class down to, but excluding, Component. Reading one level
        // at a time also finds private methods of base classes, which a single lookup on the
        // derived type would omit.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }
}
