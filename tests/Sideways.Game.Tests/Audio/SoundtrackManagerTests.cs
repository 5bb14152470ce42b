/*
 * Follows KX_SoundtrackManager through scene loads and checks which clip its source plays. Scene 0
 * uses the menu music and the level scenes the driving music, both taken from KX_Settings. Start
 * builds a host with a manager already running in the menu, and the tests then load scenes and
 * step time in frames of 0.05 s around the one-second switch delay. Other tests cover the game's
 * own start order, a duplicate manager and a missing source.
 */
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Audio;

public class SoundtrackManagerTests
{
    /// <summary>
    /// Forty seconds outlasts every run here, so the source does not wrap and a growing Time means
    /// uninterrupted play.
    /// </summary>
    private static readonly AudioClip Menu = AudioClip.FromSamples("menu", new float[48000 * 40]);
    private static readonly AudioClip Driving = AudioClip.FromSamples("driving", new float[48000 * 40]);

    /// <summary>
    /// The order matters: the clips are in the settings and the scene is loaded before the manager
    /// exists, and its source is assigned before the first frame lets it start. The caller takes
    /// over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, KX_SoundtrackManager Manager, AudioSource Source) Start()
    {
        var host = GameFixture.NewHost(0.05f);
        var settings = KX_Settings.Instance!;
        settings.mainMenuSoundtrack = Menu;
        settings.gameplaySoundtrack = Driving;
        host.Scenes.LoadScene(0);
        var obj = new SceneObject("Soundtrack");
        var source = obj.AddComponent<AudioSource>();
        source.Loop = true;
        var manager = obj.AddComponent<KX_SoundtrackManager>();
        manager.audioSource = source;
        host.RunFrames(1);
        return (host, manager, source);
    }

    [Theory]
    [InlineData(0, "menu")]
    [InlineData(1, "driving")]
    [InlineData(3, "driving")]
    public void A_run_that_starts_in_a_scene_plays_that_scenes_music_from_the_start(int scene, string clip)
    {
        // The way the game starts: the soundtrack object first, then the first scene, then the first frame.
        using var host = GameFixture.NewHost(0.05f);
        var settings = KX_Settings.Instance!;
        settings.mainMenuSoundtrack = Menu;
        settings.gameplaySoundtrack = Driving;
        var source = Game.Boot.GameBootstrap.AddSoundtrack(host).audioSource!;
        host.Scenes.LoadScene(scene);
        host.RunFrames(1);
        Assert.Equal(clip, source.Clip?.Name);
        Assert.True(source.IsPlaying);
        // Five seconds is well past the switch delay, so a late change caused by the first scene
        // load would show here.
        host.RunSeconds(5);
        Assert.Equal(clip, source.Clip?.Name);
    }

    [Fact]
    public void Plays_the_menu_music_and_switches_one_second_after_a_level_loads()
    {
        var (host, manager, source) = Start();
        using var _ = host;
        Assert.Same(manager, KX_SoundtrackManager.Instance);
        Assert.Same(Menu, source.Clip);
        Assert.True(source.IsPlaying);

        host.Scenes.LoadScene(1);
        // 0.9 s and then 1.1 s after the load bracket the one-second delay with two frames to
        // spare on each side.
        host.RunSeconds(0.9);
        Assert.Same(Menu, source.Clip);
        host.RunSeconds(0.2);
        Assert.Same(Driving, source.Clip);
        Assert.True(source.IsPlaying);
        // The manager must outlive the scene it was created in, or the music would stop at a level
        // change.
        Assert.True(manager.IsAlive);

        // Reloading the driving scene keeps the music going where it was.
        host.RunSeconds(2);
        // About two seconds into the driving clip. A restart after the delay would leave Time near
        // 0.5 s at the check below, so the comparison tells the two apart.
        float before = source.Time;
        host.Scenes.LoadScene(1);
        host.RunSeconds(1.5);
        Assert.Same(Driving, source.Clip);
        Assert.True(source.Time > before);

        host.Scenes.LoadScene(0);
        host.RunSeconds(1.1);
        Assert.Same(Menu, source.Clip);
        // The menu clip began about 0.1 s ago; a larger value would mean it had not started from
        // the beginning.
        Assert.True(source.Time < 0.5f);
    }

    [Fact]
    public void The_switch_waits_while_game_time_stands_still()
    {
        var (host, _, source) = Start();
        using var h = host;
        host.Scenes.LoadScene(1);
        // Paused offline right after the level starts (the level sets its own time scale when it starts).
        host.RunFrames(1);
        host.Time.TimeScale = 0;
        // Three seconds of frames pass but no game time, so the delay must be counted in scaled
        // time.
        host.RunSeconds(3);
        Assert.Same(Menu, source.Clip);
        host.Time.TimeScale = 1;
        host.RunSeconds(1.1);
        Assert.Same(Driving, source.Clip);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        var (host, first, _) = Start();
        using var h = host;
        var copy = new SceneObject("Soundtrack (level copy)");
        // The duplicate goes while the component is being added, before any frame, and the first
        // manager stays the instance.
        copy.AddComponent<KX_SoundtrackManager>();
        Assert.False(copy.IsAlive);
        Assert.Same(first, KX_SoundtrackManager.Instance);
    }

    [Fact]
    public void Without_a_source_it_logs_and_disables_itself()
    {
        using var host = GameFixture.NewHost();
        using var log = new LogCapture();
        var obj = new SceneObject("Music Box");
        var manager = obj.AddComponent<KX_SoundtrackManager>();
        host.RunFrames(2);
        Assert.Contains("Audiosource is not selected on the Music Box!", log.Errors);
        Assert.False(manager.Enabled);
        // A scene load and the full delay must pass without an exception although there is no
        // source to switch.
        host.Scenes.LoadScene(1);
        host.RunSeconds(1.5);
    }
}
