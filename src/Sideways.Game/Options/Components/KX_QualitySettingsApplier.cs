using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Options.Components;

/// <summary>
/// Applies the saved options to the running scene when it starts and after every change on the options screen: the
/// main camera's far plane, the listener and music volumes, and, when it sits on the vehicle camera's object, that
/// camera's dynamic offset and look-back.
/// </summary>
public sealed class KX_QualitySettingsApplier : Component
{

    public static KX_QualitySettingsApplier? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_QualitySettingsApplier>();

    protected override void OnCreated() => Host.Services.Get<KX_OptionsManager.Signals>().OptionsChanged.Bind(this, Check);
    protected override void OnStart() => Check();

    public void Check()
    {
        if (!IsAlive) return;
        var store = Host.Store;
        if (Camera.Main(Host) is { } camera) camera.FarClip = KX_OptionsManager.ReadDrawDistance(store);
        Host.Audio.Mixer.Listener.Volume = KX_OptionsManager.ReadMasterVolume(store);
        if (KX_SoundtrackManager.Instance?.audioSource is { } music) music.Volume = KX_OptionsManager.ReadMusicVolume(store) * 0.5f;
        if (GetComponent<VehicleCamera>() is { } vehicleCamera)
        {
            vehicleCamera.DynamicOffset = KX_OptionsManager.ReadCameraOffset(store);
            vehicleCamera.LookBackWhenReversing = KX_OptionsManager.ReadCameraLookBack(store);
        }
    }
}
