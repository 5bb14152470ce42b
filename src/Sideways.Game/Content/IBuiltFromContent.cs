namespace Sideways.Game.Content;

/// <summary>A scene built from one content file, so the watcher can tell when that file has changed since.</summary>
public interface IBuiltFromContent
{
    /// <summary>The content file (e.g. <c>levels/NAME.json</c>) and the version of it the scene was built from.</summary>
    (string File, int Version)? Source { get; }
}
