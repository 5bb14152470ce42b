using System.Collections;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Routines;
using Sideways.Engine.Scenes;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Race.Components;

/// <summary>Plays the menu or the driving music and survives scene loads; the first manager created wins.</summary>
public sealed class KX_SoundtrackManager : Component
{
    private bool _subscribed;

    /// <summary>The surviving manager, or null.</summary>
    public static KX_SoundtrackManager? Instance => Engine.Hosting.Host.CurrentOrNull?.Services.FindAlive<KX_SoundtrackManager>();

    /// <summary>The music source, set in the scene.</summary>
    public AudioSource? audioSource;

    protected override void OnCreated()
    {
        if (Host.Services.FindAlive<KX_SoundtrackManager>() is { } first && first != this)
        {
            Host.Objects.Destroy(SceneObject);
            return;
        }
        Host.Services.Set(this);
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        if (audioSource is null)
        {
            Log.Error("Audiosource is not selected on the " + Name + "!");
            Enabled = false;
            return;
        }
        audioSource.IgnoreListenerPause = false;
        audioSource.IgnoreListenerVolume = false;
        Host.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
        _subscribed = true;
        // The first scene may have loaded before this start (a run straight into a level): play what it wants.
        audioSource.Clip = SoundtrackFor(Host.Scenes.ActiveScene.BuildIndex);
        audioSource.Play();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) Host.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
        _subscribed = false;
        Host.Services.Remove(this);
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        if (audioSource is not null && IsAlive) StartRoutine(ChangeSoundtrack(next.BuildIndex));
    }

    /// <summary>The menu's music for the menu and before any scene, the driving music for a level.</summary>
    private static AudioClip? SoundtrackFor(int buildIndex)
    {
        var settings = KX_Settings.Instance;
        return buildIndex > 0 ? settings?.gameplaySoundtrack : settings?.mainMenuSoundtrack;
    }

    private IEnumerator ChangeSoundtrack(int buildIndex)
    {
        yield return new Delay(1f);
        if (audioSource is null || !audioSource.IsAlive) yield break;
        var current = audioSource.Clip;
        audioSource.Clip = SoundtrackFor(buildIndex);
        if (current != audioSource.Clip)
        {
            audioSource.Stop();
            audioSource.Play();
        }
    }
}
