namespace Sideways.Engine.Window;

/// <summary>
/// Finds clicks whose press and release both fell between two polls of the window: raylib keeps one button state
/// per frame, so such a click (a touchpad tap, a scripted click) shows no edge at all. Fed with the raw button events
/// of the system and the window's own edges, it reports the clicks the window never saw.
/// </summary>
internal sealed class QuickClickTracker
{
    /// <summary>Frames an unreported press waits for its release before it counts as lost.</summary>
    public const int ReleaseWait = 3;

    private readonly List<(bool Press, long Frame)> _pending = [];
    private long _frame;

    /// <summary>A raw press or release of the button, read this frame.</summary>
    public void Raw(bool press) => _pending.Add((press, _frame));

    /// <summary>
    /// Call once per frame after this frame's raw events, with the window's own state; true when a press and release it
    /// never reported make a click in this frame.
    /// </summary>
    public bool Frame(bool held, bool pressedEdge, bool releasedEdge)
    {
        if (pressedEdge) RemoveFirst(press: true);
        if (releasedEdge) RemoveFirst(press: false);
        bool click = false;
        // Raw events can be read just before the window polls them, so only those of earlier frames are final.
        while (_pending.Count > 0 && _pending[0].Frame < _frame)
        {
            if (_pending[0].Press && !held)
            {
                int release = _pending.FindIndex(1, e => !e.Press);
                if (release > 0)
                {
                    _pending.RemoveAt(release);
                    _pending.RemoveAt(0);
                    click = true;
                    continue;
                }
                if (_frame - _pending[0].Frame <= ReleaseWait) break;
            }
            _pending.RemoveAt(0);
        }
        _frame++;
        return click;
    }

    private void RemoveFirst(bool press)
    {
        int i = _pending.FindIndex(e => e.Press == press);
        if (i >= 0) _pending.RemoveAt(i);
    }
}
