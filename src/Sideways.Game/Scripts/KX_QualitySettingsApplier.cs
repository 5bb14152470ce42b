using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Scripts;

/// <summary>
/// Applies the saved options to the running scene when it starts and after every change on the options screen: the
/// main camera's far plane, the listener and music volumes, and, when it sits on the vehicle camera's object, that
/// camera's dynamic offset and look-back.
/// </summary>
public sealed class KX_QualitySettingsApplier : Component
{
    private static KX_QualitySettingsApplier? _instance;

    public static KX_QualitySettingsApplier? Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive)
                _instance = Engine.Hosting.Host.CurrentOrNull?.Objects.FindFirst<KX_QualitySettingsApplier>();
            return _instance;
        }
    }

    protected override void OnEnabled() => KX_OptionsManager.OnOptionsChanged += Check;
    protected override void OnDisabled() => KX_OptionsManager.OnOptionsChanged -= Check;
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
