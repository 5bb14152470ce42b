/*
 * Checks the services a host owns and the two ways of telling others about changes, signals and
 * bindables. Services are looked up by type, separately for each host, and are disposed with it. A
 * handler bound to a component follows that component's state, so the signal itself needs no
 * unsubscribing by hand.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Tests.Core;

public class HostServicesTests
{
    private sealed class Counter { public int Value; }

    private sealed class Listener : Component
    {
        public Signal<Action<int>>? Source;
        public readonly List<int> Heard = [];
        /// <summary>
        /// Runs inside AddComponent when the object is shown, so Source has to be set before the
        /// component is added.
        /// </summary>
        protected override void OnCreated() => Source!.Bind(this, Heard.Add);
    }

    [Fact]
    public void Each_host_has_its_own_services_and_a_newer_registration_survives_the_removal_of_an_older_one()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        // Get creates the service when there is none, while Find, used below, returns null.
        first.Services.Get<Counter>().Value = 5;
        Assert.Equal(0, second.Services.Get<Counter>().Value);
        Assert.Same(first.Services.Get<Counter>(), first.Services.Get<Counter>());

        var old = new Counter();
        var current = new Counter();
        first.Services.Set(old);
        first.Services.Set(current);
        // Removing takes the instance and not just the type, so an owner that cleans up late
        // cannot remove its successor.
        first.Services.Remove(old);
        Assert.Same(current, first.Services.Find<Counter>());
        first.Services.Remove(current);
        Assert.Null(first.Services.Find<Counter>());
    }

    [Fact]
    public void A_bound_handler_hears_the_signal_only_while_its_component_is_enabled_and_goes_with_it()
    {
        using var host = new HeadlessHost();
        var signal = new Signal<Action<int>>();
        var obj = new SceneObject("hud");
        var listener = new Listener { Source = signal };
        obj.AddComponent(listener);

        signal.Handlers?.Invoke(1);
        listener.Enabled = false;
        signal.Handlers?.Invoke(2);
        listener.Enabled = true;
        signal.Handlers?.Invoke(3);
        obj.SetShown(false);
        signal.Handlers?.Invoke(4);
        // Shown again before it is destroyed, so that missing the 5 is due to the destruction and
        // not to being hidden.
        obj.SetShown(true);
        host.Objects.Destroy(obj);
        signal.Handlers?.Invoke(5);

        Assert.Equal([1, 3], listener.Heard);
        // No frame has run since Destroy, so the binding must go at once.
        Assert.False(signal.HasListeners);
    }

    [Fact]
    public void A_bindable_notifies_only_real_changes()
    {
        using var host = new HeadlessHost();
        var value = new Bindable<int>(1);
        var seen = new List<int>();
        value.Changed.Add(seen.Add);
        value.Value = 1;
        value.Value = 2;
        value.Value = 2;
        // Only the step from 1 to 2 is reported: setting an equal value is silent, and so is
        // subscribing.
        Assert.Equal([2], seen);
    }

    private sealed class Connection : IDisposable
    {
        public bool Closed;
        public void Dispose() => Closed = true;
    }

    [Fact]
    public void Disposing_the_host_disposes_its_services()
    {
        var connection = new Connection();
        var host = new HeadlessHost();
        host.Services.Set(connection);
        host.Dispose();
        Assert.True(connection.Closed);
    }
}
