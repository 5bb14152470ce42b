namespace Sideways.Net.Directory;

/// <summary>
/// The clock the directory ages reports by. Its own type, so a test can move it without handing Orleans itself a
/// clock that stands still.
/// </summary>
public sealed class DirectoryClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;
}
