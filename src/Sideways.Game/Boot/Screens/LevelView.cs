using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Game.Race.Levels;
using Sideways.Game.Race.Screens;

namespace Sideways.Game.Boot.Screens;

/// <summary>The <c>--view</c> flag: a fixed camera for looking at a level.</summary>
public static class LevelView
{
    /// <summary>Holds the camera of every level that loads at <paramref name="eye"/>, looking at <paramref name="target"/>.</summary>
    public static void Keep(Host host, Vector3 eye, Vector3 target)
    {
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene is CityLevelScene && host.Objects.FindAllWithTag(Engine.Graphics.Camera.MainTag).FirstOrDefault() is { } camera)
                FixedViewSwitch.Add(camera, eye, target);
        };
    }
}
