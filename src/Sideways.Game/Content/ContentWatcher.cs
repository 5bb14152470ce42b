using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Content;

/// <summary>
/// --watch-content, a tuning aid: looks at the content folder a few times a second and takes each file saved since.
/// A saved car goes onto the running cars of that name at their next physics step (and into every car spawned after);
/// a saved level is built at the next reset of the car, a saved showroom list is used when the menu next opens; a
/// refused file leaves the running content and the log says why.
/// </summary>
public sealed class ContentWatcher : Component, IFrameCallback
{
    /// <summary>Real seconds between looks: quick enough to feel immediate, rare enough to cost nothing.</summary>
    public const double LookEverySeconds = 0.25;

    private readonly Dictionary<string, (DateTime Written, long Length)> _seen = new(StringComparer.Ordinal);
    private double _nextLook;

    public required GameContent Content { get; init; }

    /// <summary>A level file changed since the running level was built: the next reset rebuilds it.</summary>
    public bool LevelPending => Host.Scenes.ActiveScene is IBuiltFromContent { Source: { } source } && Content.Version(source.File) != source.Version;

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads();
        Remember();
        Log.Info($"Watching {Content.Folder} for saved cars, levels and the showroom list");
    }

    public void OnFrame()
    {
        if (Host.Time.UnscaledTime < _nextLook) return;
        _nextLook = Host.Time.UnscaledTime + LookEverySeconds;
        LookNow();
    }

    /// <summary>Takes every file saved since the last look; returns the files taken.</summary>
    public IReadOnlyList<string> LookNow()
    {
        var taken = new List<string>();
        foreach (var (file, stamp) in Stamps())
        {
            if (_seen.TryGetValue(file, out var seen) && seen == stamp) continue;
            _seen[file] = stamp;
            var kind = Content.Reload(file);
            if (kind is null) continue;
            taken.Add(file);
            if (kind == ContentKind.Car) RetuneRunningCars(GameContent.NameOf(file));
            else if (kind == ContentKind.Level && LevelPending) Log.Info($"Content: {file} is built at the next reset of the car");
            else if (kind == ContentKind.Showroom)
            {
                // The list is read again the next time something asks for it (the menu, when it next opens).
                (Host.Resources.Load("KX_PlayerCars") as Engine.Assets.DataAsset)?.Unload();
                Log.Info($"Content: {file} is the showroom from the next time the menu opens");
            }
        }
        return taken;
    }

    private void RetuneRunningCars(string name)
    {
        var tuning = Content.Car(name).Tuning;
        foreach (var car in Host.Objects.FindAll<CarController>(includeInactive: true).Where(c => c.SceneObject.Name == name))
            car.Retune(tuning);
    }

    private void Remember()
    {
        foreach (var (file, stamp) in Stamps()) _seen[file] = stamp;
    }

    private IEnumerable<(string File, (DateTime, long) Stamp)> Stamps()
    {
        if (Content.Folder is not { } folder || !Directory.Exists(folder)) yield break;
        foreach (string path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            string file = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (GameContent.KindOf(file) is null) continue;
            FileInfo info;
            try
            {
                info = new FileInfo(path);
                _ = info.Length;
            }
            catch (IOException)
            {
                continue; // gone between the listing and the look, or being replaced: the next look sees it
            }
            yield return (file, (info.LastWriteTimeUtc, info.Length));
        }
    }
}
