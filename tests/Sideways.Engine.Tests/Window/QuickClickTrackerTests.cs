using Sideways.Engine.Window;

namespace Sideways.Engine.Tests.Window;

/// <summary>
/// Raw button events against the window's own per-frame state. Each frame of a case is a string: "P"/"R" are raw
/// presses and releases read that frame, then after a colon the window's state: "h" held, "p" its press edge, "r" its
/// release edge. The expected string marks with "c" each frame that reports a quick click.
/// </summary>
public class QuickClickTrackerTests
{
    public static TheoryData<string, string[], string> Cases => new()
    {
        { "press and release between two polls", ["PR:", ":", ":"], "-c-" },
        { "the same, read across two frames", ["P:", "R:", ":", ":"], "-c--" },
        { "a held click the window saw", ["P:", ":hp", ":h", "R:h", ":r", ":"], "------" },
        { "a click the window saw in the frame it was read", ["P:hp", "R:r", ":"], "---" },
        { "two taps in one frame", ["PRPR:", ":", ":"], "-c-" },
        { "a tap after a held click", ["P:hp", "R:r", "PR:", ":", ":"], "---c-" },
        { "a press whose release never comes", ["P:", ":", ":", ":", ":", "R:", ":"], "-------" },
        { "a stray release", ["R:", ":", ":"], "---" },
        { "no events", [":", ":h", ":"], "---" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_press_and_release_the_window_never_showed_are_one_click(string name, string[] frames, string expected)
    {
        var tracker = new QuickClickTracker();
        var got = new System.Text.StringBuilder();
        foreach (var frame in frames)
        {
            var parts = frame.Split(':');
            foreach (char e in parts[0]) tracker.Raw(e == 'P');
            var state = parts[1];
            got.Append(tracker.Frame(state.Contains('h'), state.Contains('p'), state.Contains('r')) ? 'c' : '-');
        }
        Assert.True(expected == got.ToString(), $"{name}: expected {expected}, got {got}");
    }
}
