using System.Collections;

namespace Sideways.Engine.Scenes;

/// <summary>
/// A scene is a class that builds its objects. <see cref="Build"/> is an iterator: each <c>yield return null</c>
/// ends a slice, so an asynchronous load spreads the build over frames.
/// </summary>
public abstract class Scene
{
    public string Name { get; internal set; } = "";
    public string Path { get; internal set; } = "";
    public int BuildIndex { get; internal set; } = -1;
    public bool IsLoaded { get; internal set; }

    /// <summary>Roughly how many slices <see cref="Build"/> yields, for the progress of an asynchronous load.</summary>
    public virtual int EstimatedSlices => 1;

    /// <summary>Creates the scene's objects.</summary>
    public abstract IEnumerable Build();

    public override string ToString() => Name;

    /// <summary>"Scenes/CityDay.scene" → "CityDay".</summary>
    public static string NameFromPath(string path) => System.IO.Path.GetFileNameWithoutExtension(path);
}
