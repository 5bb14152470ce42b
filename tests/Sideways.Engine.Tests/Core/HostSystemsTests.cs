/*
 * Checks which systems a HeadlessHost sets up, and what becomes of a component whose system was
 * left out. HostSystems carries the choice: renderer and interface are passed as instances,
 * physics and audio are switched off by a flag. The second test takes its rows from Missing, which
 * pairs a host without one system with a component that needs it and the start of the expected
 * message.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Devices;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Core;

using Sideways.Engine.Interface;

public class HostSystemsTests
{
    [Fact]
    public void A_host_registers_its_systems_once_in_the_documented_order_whatever_is_created_first()
    {
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        // A collider before any body, a source before any listener: neither adds or reorders a system.
        new SceneObject("Wall").AddComponent<BoxCollider>();
        new SceneObject("Horn").AddComponent<AudioSource>();
        host.RunFrames(2);
        Assert.Equal([typeof(InputSystem), typeof(PhysicsSystem), typeof(AudioSystem), typeof(RenderSystem), typeof(InterfaceSystem)],
            host.Systems.Select(s => s.GetType()));
    }

    /// <summary>
    /// Each row holds a factory, not a component, so the component is made inside the test, once
    /// its host exists.
    /// </summary>
    public static TheoryData<HostSystems, Func<Component>, string> Missing => new()
    {
        { new HostSystems { Physics = false }, () => new MovingBody(), "MovingBody needs the host's PhysicsSystem" },
        { new HostSystems { Physics = false }, () => new SphereCollider(), "SphereCollider needs the host's PhysicsSystem" },
        { new HostSystems { Audio = false }, () => new AudioSource(), "AudioSource needs the host's AudioSystem" },
        { new HostSystems { Audio = false }, () => new AudioListener(), "AudioListener needs the host's AudioSystem" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_component_whose_system_the_host_lacks_fails_when_it_is_added(HostSystems systems, Func<Component> make, string message)
    {
        using var host = new HeadlessHost(systems: systems);
        var obj = new SceneObject("Thing");
        var e = Assert.Throws<InvalidOperationException>(() => obj.AddComponent(make()));
        Assert.StartsWith(message, e.Message);
        // A refused component must not stay behind on the object half attached.
        Assert.Empty(obj.Components);
    }
}
