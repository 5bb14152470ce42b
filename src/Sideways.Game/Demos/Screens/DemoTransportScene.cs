using System.Collections;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The transport demo: three lanes, one pad on each, driven in a loop. The orange pad carries the car to the next lane
/// at speed, turned along it; the green pad moves it to the last lane at speed without turning it; the blue gate
/// teleports it back to the start and stops it.
/// </summary>
public sealed class DemoTransportScene : Scene
{
    public static readonly Color4 KeepHeadingGlow = new(0.3f, 1f, 0.45f);

    public override IEnumerable Build()
    {
        var g = DemoGround.Build("TRANSPORT", "Drive straight on. Orange pad: on to the next lane at speed. Green pad: moved at speed, heading kept. Blue gate: back to the start, stopped.", cardHeight: 130);
        yield return null;
        var root = g.Root;
        var lane = new MeshBuilder();
        foreach (float x in new[] { -30f, 0f, 30f })
            for (float z = -40; z < 100; z += 6) lane.AddBox(new Vector3(x, 0.012f, z), new Vector3(0.3f, 0.02f, 3f), new Color4(0.95f, 0.85f, 0.3f));
        SceneObject.Create("Lanes", root.Transform).AddComponent(new MeshRenderer { Mesh = lane.Build("Demo Lanes", isStatic: true), Material = new Material("Lanes", Color4.White) });

        var start = DemoPads.Target(root, "Start", new Vector3(0, 0.8f, 0), 0f);
        var gate = DemoPads.Pad(root, "Teleport Gate", new Vector3(-30, 1.5f, 60), new Vector3(12, 3, 4), DemoCityScene.TeleportGlow);
        gate.AddComponent(new ZORV_Teleporter { spawnPoint = start });
        DemoPads.Sign(root, "TELEPORT", new Vector3(-30, 6f, 62), DemoCityScene.TeleportGlow);

        var nextLane = DemoPads.Target(root, "Next Lane", new Vector3(30, 0.8f, -30), 0f);
        var carry = DemoPads.Pad(root, "Transport Pad", new Vector3(0, 1.5f, 30), new Vector3(12, 3, 4), DemoCityScene.TransportGlow);
        carry.AddComponent(new ZORV_TransportOnTrigger { transportToHere = nextLane, resetVelocity = false, resetRotation = true });
        DemoPads.Sign(root, "TRANSPORT", new Vector3(0, 6f, 32), DemoCityScene.TransportGlow);

        var aside = DemoPads.Target(root, "Aside", new Vector3(-30, 0.8f, -30), MathF.PI / 2);
        var keep = DemoPads.Pad(root, "Keep Heading Pad", new Vector3(30, 1.5f, 40), new Vector3(12, 3, 4), KeepHeadingGlow);
        keep.AddComponent(new ZORV_TransportOnTrigger { transportToHere = aside, resetVelocity = false, resetRotation = false });
        DemoPads.Sign(root, "SIDESTEP", new Vector3(30, 6f, 42), KeepHeadingGlow);
    }
}
