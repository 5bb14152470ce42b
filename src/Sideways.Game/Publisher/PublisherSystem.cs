using Sideways.Engine.Hosting;
using Sideways.Services;
using Sideways.Services.Ads;

namespace Sideways.Game.Publisher;

/// <summary>
/// The publisher platform inside a host: pumps its callbacks once a frame on the main thread and reports the
/// window's focus to the ad service as background / foreground.
/// </summary>
public sealed class PublisherSystem : IHostSystem
{
    private readonly Host _host;
    private PublisherServices? _services;

    public PublisherSystem(Host host, PublisherSettings settings)
    {
        _host = host;
        Settings = settings;
        host.Application.BackgroundChanged += OnBackgroundChanged;
    }

    public PublisherSettings Settings { get; set; }
    /// <summary>The "publisher is off" line is logged once per run, not at every menu load.</summary>
    public bool OffLogged { get; set; }

    /// <summary>Made on first use, so it sees the store the host ends up with.</summary>
    public PublisherServices Services
    {
        get
        {
            if (_services is null)
            {
                _services = new PublisherServices(_host.Store);
                _services.Web.Timeout = TimeSpan.FromSeconds(Settings.TimeoutSeconds);
            }
            return _services;
        }
    }

    /// <summary>The host's publisher system; a host without one gets one with the layer off.</summary>
    public static PublisherSystem Of(Host host) => host.GetSystem<PublisherSystem>() ?? host.AddSystem(new PublisherSystem(host, new PublisherSettings()));

    public void BeginFrame() => _services?.Advance(_host.Time.UnscaledDeltaTime);

    private void OnBackgroundChanged(bool background) => _services?.Ads.ReportAppState(background ? AppState.Background : AppState.Foreground);

    public void Dispose() => _host.Application.BackgroundChanged -= OnBackgroundChanged;
}
