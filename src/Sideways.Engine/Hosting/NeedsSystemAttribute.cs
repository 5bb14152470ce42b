using System.Collections.Concurrent;
using System.Reflection;

namespace Sideways.Engine.Hosting;

/// <summary>
/// A component type that works only on a host built with <see cref="SystemType"/>; adding it to a host without that
/// system fails at once, naming both, instead of later where the system is first used.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsSystemAttribute(Type systemType) : Attribute
{
    private static readonly ConcurrentDictionary<Type, Type[]> Needs = new();

    public Type SystemType { get; } = systemType;

    /// <summary>Throws when <paramref name="host"/> lacks a system that <paramref name="componentType"/> needs.</summary>
    internal static void Check(Type componentType, Host host)
    {
        var needs = Needs.GetOrAdd(componentType, static t => t.GetCustomAttributes<NeedsSystemAttribute>(inherit: true).Select(a => a.SystemType).ToArray());
        foreach (var need in needs)
            if (!host.Systems.Any(need.IsInstanceOfType))
                throw new InvalidOperationException($"{componentType.Name} needs the host's {need.Name}; build the host with it (HostSystems).");
    }
}
