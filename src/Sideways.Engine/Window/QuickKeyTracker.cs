namespace Sideways.Engine.Window;

/// <summary>
/// Finds key taps whose press and release both fell between two polls of the window: raylib keeps one state per key
/// and frame, so such a tap (a scripted key, a quick finger) shows no edge, though raylib's queue of pressed keys still
/// holds it. Fed once per frame with that queue, it reports a tap as the key held and pressed in that frame and
/// released in the next, so held-state buttons and press-edge readers both see one press.
/// </summary>
internal sealed class QuickKeyTracker
{
    private readonly HashSet<int> _queued = [];
    private readonly HashSet<int> _tapped = [];
    private readonly HashSet<int> _tappedBefore = [];

    /// <summary>Call once per frame, before any key is read, with this frame's queued presses and raylib's held state.</summary>
    public void Frame(IEnumerable<int> queuedPresses, Func<int, bool> isDown)
    {
        _tappedBefore.Clear();
        _tappedBefore.UnionWith(_tapped);
        _tapped.Clear();
        _queued.Clear();
        foreach (int key in queuedPresses)
        {
            _queued.Add(key);
            if (!isDown(key)) _tapped.Add(key);
        }
    }

    public bool IsDown(int key, bool down) => down || _tapped.Contains(key);

    /// <summary>A queued press counts even when the key's state shows no edge (released and pressed again within the frame).</summary>
    public bool IsPressed(int key, bool pressedEdge) => pressedEdge || _queued.Contains(key);

    public bool IsReleased(int key, bool releasedEdge) => releasedEdge || (_tappedBefore.Contains(key) && !_queued.Contains(key));
}
