/*
 * Drives real races in a headless host and checks what the recorder leaves in the library.
 * StartRace swaps in a temporary library before the race begins, the tests act through scripted
 * keys or the race objects, and ending the race makes the recorder store its run. The assertions
 * then load the entry back from the library, so they cover storage as well as recording. Dispose
 * removes the folder after each test.
 */
using Sideways.Engine.Hosting;
using Sideways.Game.Race;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Recording;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Tests.Replays;

public sealed class RunRecorderTests : IDisposable
{
    private readonly ReplayLibrary _library = ReplayLibrary.InTemporaryFolder();

    public void Dispose()
    {
        // The folder may not exist if nothing was stored, and deleting a missing one would throw.
        if (Directory.Exists(_library.Folder)) Directory.Delete(_library.Folder, recursive: true);
    }

    /// <summary>
    /// The library is set in the before step, so that the recorder never works with the default one
    /// during these tests.
    /// </summary>
    private HeadlessHost StartRace() => GameFixture.StartRace(before: host => ReplayService.Of(host).Library = _library);

    [Fact]
    public void A_race_is_recorded_from_its_start_twenty_times_a_second_with_its_pauses_and_resets_and_kept_with_its_points()
    {
        using var host = StartRace();
        var manager = KX_GameplayManager.Instance!;
        var scorer = manager.currentPlayerCar!.GetComponent<KX_PlayerManager>()!;
        host.Input.Scripted.Press("<Keyboard>/w");
        host.RunSeconds(2);
        manager.Pause();
        host.RunSeconds(1);
        // Pause is a toggle: this second call resumes the race, which gives the pair of events
        // with values 1 and 0 checked below.
        manager.Pause();
        host.Input.Scripted.Press("<Keyboard>/backspace");
        host.RunFrames(1);
        host.Input.Scripted.Release("<Keyboard>/backspace");
        host.RunSeconds(1);
        var carAtEnd = manager.currentPlayerCar.Transform.Position;
        scorer.totalDriftPoints = 1234.5f; // as if it had banked drifts: the kept run carries the scorer's figure
        // No frames are run after Quit, so the run must already be stored when it returns.
        manager.Quit();

        var entry = Assert.Single(_library.List());
        var replay = _library.Load(entry).Replay!;
        Assert.Equal(ReplayKind.Run, replay.Header.Kind);
        Assert.Equal("city-day", replay.Header.LevelId);
        Assert.True(replay.Header.Finished);
        Assert.Equal(1234.5f, replay.Header.FinalPoints);
        // Three seconds driven (the paused one records nothing), at 20 a second.
        Assert.InRange(replay.Frames.Count, 58, 63);
        Assert.Equal(0f, replay.Frames[0].Time, 0.02f);
        // This covers the paused second too: the recording clock stands still, so no gap of about
        // 1 s appears between samples.
        for (int i = 1; i < replay.Frames.Count; i++) Assert.InRange(replay.Frames[i].Time - replay.Frames[i - 1].Time, 0.03f, 0.07f);
        Assert.True(replay.Frames[^1].Inputs.Throttle > 0.9f, "the throttle held is in the samples");
        Assert.True(System.Numerics.Vector3.Distance(carAtEnd, replay.Frames[^1].Position) < 1.5f, "the last sample is where the car ended");
        Assert.Equal([1f, 0f], replay.Events.Where(e => e.Kind == ReplayEventKind.Pause).Select(e => e.Value));
        var reset = Assert.Single(replay.Events, e => e.Kind == ReplayEventKind.Reset);
        // The reset came after two driven seconds and one paused one. A time near 2, not 3, shows
        // that events use the same clock as the frames.
        Assert.InRange(reset.Time, 1.9f, 2.2f);
    }

    [Fact]
    public void The_record_key_takes_a_clip_beside_the_run_and_the_replay_key_asks_for_the_newest()
    {
        using var host = StartRace();
        var service = ReplayService.Of(host);
        var asked = new List<ReplayEntry?>();
        service.OpenRequested.Add(asked.Add);
        host.RunSeconds(1);

        // The same key starts and stops the clip, so the two seconds between the taps set its
        // length.
        Tap(host, "<Keyboard>/r");
        Assert.True(service.IsRecordingClip);
        host.RunSeconds(2);
        Tap(host, "<Keyboard>/r");
        Assert.False(service.IsRecordingClip);
        Tap(host, "<Keyboard>/p");

        // The replay key opened the clip on the Replays screen, which ended the race: its run is kept beside the clip.
        var clip = Assert.Single(_library.List(), e => e.Header.Kind == ReplayKind.Clip);
        Assert.Equal(ReplayKind.Clip, clip.Header.Kind);
        var replay = _library.Load(clip).Replay!;
        // The clip has its own clock from zero, although it began a second into the race.
        Assert.Equal(0f, replay.Frames[0].Time, 0.06f);
        Assert.InRange(replay.Duration, 1.9f, 2.1f);
        Assert.Equal(clip.Path, Assert.Single(asked)?.Path);
    }

    [Fact]
    public void Driving_into_a_building_is_recorded_as_a_hit_with_its_strength()
    {
        using var host = StartRace();
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        // Picks the lowest-Z building centred beyond the first Z grid line and between the first
        // two X grid lines, so that a car sent along +Z can be lined up with its near wall.
        var layout = ((Sideways.Game.Race.Screens.CityLevelScene)host.Scenes.ActiveScene).Layout;
        var building = layout.Boxes.Where(b => b.Piece == Sideways.Game.Race.Levels.LevelPiece.Building && b.Center.Z > layout.GridZ[0]
                && b.Center.X > layout.GridX[0] && b.Center.X < layout.GridX[1]).OrderBy(b => b.Center.Z).First();
        // Twenty metres short of the wall, already at speed towards it.
        car.Transport(new System.Numerics.Vector3(building.Center.X, 0.8f, building.Center.Z - building.Size.Z / 2 - 20f), System.Numerics.Quaternion.Identity);
        // At 15 units a second the 20 units take about 1.3 s, well inside the 2.5 s that are run
        // and the range allowed for the hit time.
        car.Rigid.Velocity = new System.Numerics.Vector3(0, 0, 15f);
        host.RunSeconds(2.5);
        KX_GameplayManager.Instance.Quit();

        var replay = _library.Load(Assert.Single(_library.List())).Replay!;
        var hit = replay.Events.First(e => e.Kind == ReplayEventKind.Hit);
        // The strength is held against the game's own collision threshold, so the test follows
        // that setting if it changes.
        Assert.True(hit.Value >= Common.Components.KX_Settings.Instance!.minimumCollision, $"strength {hit.Value}");
        Assert.InRange(hit.Time, 0.5f, 2.5f);
    }

    private static void Tap(HeadlessHost host, string control)
    {
        host.Input.Scripted.Press(control);
        host.RunFrames(1);
        host.Input.Scripted.Release(control);
        host.RunFrames(1);
    }
}
