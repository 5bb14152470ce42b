using Sideways.Engine.Window;

namespace Sideways.Engine.Tests.Window;

/// <summary>
/// One key's queued presses against the window's per-frame state. Each frame of a case is a string: "q" the key is in
/// this frame's queue of presses, then after a colon the window's state: "h" held, "p" its press edge, "r" its release
/// edge. The expected frames say what the tracker reports: "d" down, "p" pressed, "r" released, "-" nothing.
/// </summary>
public class QuickKeyTrackerTests
{
    private const int Enter = 257;

    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "press and release between two polls", ["q:", ":", ":"], ["dp", "r", "-"] },
        { "a held key the window saw", ["q:hp", ":h", ":h", ":r", ":"], ["dp", "d", "d", "r", "-"] },
        { "a tap in two frames running", ["q:", "q:", ":"], ["dp", "dp", "r"] },
        { "released and pressed again within a frame", ["q:hp", ":h", "q:h", ":r"], ["dp", "d", "dp", "r"] },
        { "a key held from before", [":h", ":h", ":r"], ["d", "d", "r"] },
        { "no events", [":", ":"], ["-", "-"] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_press_and_release_the_window_never_showed_are_one_press(string name, string[] frames, string[] expected)
    {
        var tracker = new QuickKeyTracker();
        var got = new List<string>();
        foreach (var frame in frames)
        {
            var parts = frame.Split(':');
            string state = parts[1];
            tracker.Frame(parts[0].Contains('q') ? [Enter] : [], key => key == Enter && state.Contains('h'));
            string seen = (tracker.IsDown(Enter, state.Contains('h')) ? "d" : "")
                + (tracker.IsPressed(Enter, state.Contains('p')) ? "p" : "")
                + (tracker.IsReleased(Enter, state.Contains('r')) ? "r" : "");
            got.Add(seen.Length == 0 ? "-" : seen);
            Assert.False(tracker.IsDown(Enter + 1, false), $"{name}: another key stays up");
        }
        Assert.True(expected.SequenceEqual(got), $"{name}: expected {string.Join(' ', expected)}, got {string.Join(' ', got)}");
    }
}
