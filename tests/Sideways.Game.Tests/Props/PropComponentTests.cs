/*
 * Each test builds a tiny scene on a headless host, gives one prop component known inputs, lets it
 * act and compares the result with worked-out numbers. The siren test calls the component's step
 * directly with its own clock. The name tag, label, rig camera and smoke sensor tests run host
 * frames or game time and read what the component wrote to other objects. The host is disposed at
 * the end of each test, so nothing carries over from one to the next.
 */
using System.Numerics;
using Sideways.Engine.Animation;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Props;

/// <summary>The prop components on small hand-made scenes, where the numbers can be read off.</summary>
public class PropComponentTests
{
    /// <summary>
    /// The clock values fit twenty ticks a second, cut to a whole number: 2.11 × 20 = 42.2 gives
    /// 42, 3.01 gives 60 and 2.06 gives 41. From 0.5, a flash half way to 1 lands on 0.75, a fade
    /// by a tenth on 0.45, and switched off the step halves it to 0.25.
    /// </summary>
    [Theory]
    // clock, mode on, red after, blue after (both start at 0.5; dt 0.01: flash moves half way, fade a tenth)
    [InlineData(2.11, true, 0.75f, 0.5f)]   // even second, tick 42: red flashes, blue is left alone
    [InlineData(3.01, true, 0.45f, 0.75f)]  // odd second, tick 60: blue flashes, red fades
    [InlineData(2.06, true, 0.45f, 0.45f)]  // tick 41: both fade
    [InlineData(2.11, false, 0.25f, 0.25f)] // off: both go out fast
    public void The_siren_flashes_red_in_even_seconds_and_blue_in_odd_ones(double clock, bool on, float red, float blue)
    {
        using var host = GameFixture.NewHost();
        var obj = new SceneObject(host, "Siren");
        var r = SceneObject.Create("Red", obj.Transform).AddComponent(new LightSource { Intensity = 0.5f });
        var b = SceneObject.Create("Blue", obj.Transform).AddComponent(new LightSource { Intensity = 0.5f });
        // The lights are handed over in separate arrays, so each colour can be told apart by its
        // own expected value.
        var siren = obj.AddComponent(new KX_PoliceSiren { redLights = [r], blueLights = [b] });
        siren.SetSiren(on);
        Assert.Equal(on ? SirenMode.On : SirenMode.Off, siren.sirenMode);

        // Flash is called once by hand and no host frame runs. The expected intensities are
        // therefore the result of exactly one step from 0.5; a further frame would move them
        // again.
        siren.Flash(0.01f, clock);

        Assert.Equal(red, r.Intensity, 4);
        Assert.Equal(blue, b.Intensity, 4);
    }

    /// <summary>
    /// Alpha falls from 1 at 20 through 0.5 at 45 to 0 at 50. The row behind the camera still
    /// expects alpha 1: there the tag is hidden by moving it to OffScreen, not by fading it.
    /// </summary>
    [Theory]
    // depth in front of the camera (negative: behind), transparency, on screen
    [InlineData(45f, 0.5f, true)]
    [InlineData(20f, 1f, true)]
    [InlineData(50f, 0f, true)]
    [InlineData(-10f, 1f, false)]
    public void A_name_tag_follows_its_car_fades_with_distance_and_hides_behind_the_camera(float depth, float alpha, bool onScreen)
    {
        using var host = GameFixture.NewHost();
        var camera = new SceneObject(host, "Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent(new Camera { FieldOfView = 60 });
        var car = new SceneObject(host, "Falcon");
        // The car sits 1.5 below the camera's height and the tag's offset lifts it by 1.5, so the
        // followed point is level with the camera and straight ahead. It projects to the middle of
        // the window at any depth in front, which keeps the expected position independent of the
        // field of view.
        car.Transform.Position = new Vector3(0, -1.5f, depth);
        var player = car.AddComponent(new KX_PlayerManager { useDriftAssister = false });

        var canvas = Ui.CreateCanvas("Tags");
        var rect = Ui.CreateRect(canvas.Transform, "Tag");
        rect.Place(AnchorPreset.BottomLeft, Vector2.Zero, new Vector2(200, 30));
        var group = rect.SceneObject.AddComponent(new ElementGroup());
        var text = Ui.CreateText(rect.Transform, "Name", "");
        var tag = rect.SceneObject.AddComponent(new KX_PlayerNameTag { offset = new Vector3(0, 1.5f, 0), cGroup = group, playerName = text });
        // Initialize ties the tag to a car. The next test leaves this call out to check the tag
        // that has none.
        tag.Initialize(player);

        host.RunFrames(1);

        Assert.Equal(alpha, group.Alpha, 4);
        Assert.Equal("Falcon", text.Value); // offline nobody owns the car's view: the car's name stands in
        var expected = onScreen
            ? new Vector2(host.Application.WindowWidth / 2f, host.Application.WindowHeight / 2f)
            : new Vector2(KX_PlayerNameTag.OffScreen.X, KX_PlayerNameTag.OffScreen.Y);
        // Half a pixel of slack allows for rounding in the projection; an exact comparison of
        // floats would be brittle here.
        Assert.True(Vector2.Distance(expected, rect.ScreenPosition) < 0.5f, $"tag at {rect.ScreenPosition}, expected {expected}");
    }

    /// <summary>
    /// The offset (10, 20) and alpha 0.3 are unlike the values the tag writes in the test above, so
    /// a write to either would show. Initialize is not called, and two frames give the component
    /// the chance to go wrong.
    /// </summary>
    [Fact]
    public void A_name_tag_without_a_car_stays_where_it_is()
    {
        using var host = GameFixture.NewHost();
        new SceneObject(host, "Main Camera") { Tag = Camera.MainTag }.AddComponent(new Camera());
        var canvas = Ui.CreateCanvas("Tags");
        var rect = Ui.CreateRect(canvas.Transform, "Tag");
        rect.Place(AnchorPreset.BottomLeft, new Vector2(10, 20), new Vector2(200, 30));
        var group = rect.SceneObject.AddComponent(new ElementGroup { Alpha = 0.3f });
        rect.SceneObject.AddComponent(new KX_PlayerNameTag { cGroup = group });
        host.RunFrames(2);
        Assert.Equal(new Vector2(10, 20), rect.Offset);
        Assert.Equal(0.3f, group.Alpha);
    }

    [Fact]
    public void A_label_takes_the_main_cameras_rotation_each_frame()
    {
        using var host = GameFixture.NewHost();
        var camera = new SceneObject(host, "Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent(new Camera());
        var label = new SceneObject(host, "Label");
        label.Transform.Position = new Vector3(5, 2, 5);
        label.AddComponent(new KX_TextToCameraRotation());

        // Two different yaws are needed: a label that copied the rotation only once, on its first
        // frame, would pass the first round and fail the second.
        foreach (var yaw in new[] { 0.3f, -2.1f })
        {
            camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0.2f, 0);
            host.RunFrames(1);
            // For unit quaternions the dot product is 1 when they are equal. The limit 0.99999
            // allows a difference of about half a degree, as cos(θ/2) = 0.99999 gives θ ≈ 0.009
            // rad.
            Assert.True(Quaternion.Dot(camera.Transform.Rotation, label.Transform.Rotation) > 0.99999f);
            // The label may only turn; copying the camera's whole transform would fail here.
            Assert.Equal(new Vector3(5, 2, 5), label.Transform.Position);
        }
    }

    [Theory]
    [InlineData(true, 35f)]   // the real camera hangs under the rig: it follows the rig's zoom
    [InlineData(false, 60f)]  // elsewhere it keeps its own
    public void The_rig_cameras_field_of_view_reaches_only_a_camera_under_the_rig(bool underRig, float expected)
    {
        using var host = GameFixture.NewHost();
        var rig = new SceneObject(host, "Rig");
        var animCamera = rig.AddComponent(new Camera { FieldOfView = 35 });
        // The target camera hangs one level below this arm, so under the rig it is a grandchild.
        // The check therefore covers any depth of ancestry, not just a direct child.
        var holder = SceneObject.Create("Arm", underRig ? rig.Transform : null);
        var target = SceneObject.Create("Camera", holder.Transform).AddComponent(new Camera { FieldOfView = 60 });
        var follower = rig.AddComponent(new KX_SetFOVFromAnim { targetCamera = target });
        // The follower has found the rig's own camera before any frame has run, which is why that
        // camera is added to the rig first.
        Assert.Same(animCamera, follower.animCamera);

        host.RunFrames(1);

        Assert.Equal(expected, target.FieldOfView);
    }

    /// <summary>
    /// The toggles fall at 1 s and 2 s, and the samples at 1.05 and 2.05 come just after them. A
    /// dark start goes 0, 4, 0. A start at 2 counts as lit, so the first toggle darkens it to 0,
    /// and the next lights it to 4, not back to 2.
    /// </summary>
    [Theory]
    // starting emission, then after 0.5 s, 1.05 s and 2.05 s
    [InlineData(0f, 0f, 4f, 0f)]
    [InlineData(2f, 2f, 0f, 4f)]
    public void A_smoke_sensor_diode_toggles_once_per_interval_from_how_its_material_starts(float start, float half, float one, float two)
    {
        using var host = GameFixture.NewHost();
        var material = new Material("Diode");
        material.SetFloat(Material.EmissionIntensity, start);
        var diode = new SceneObject(host, "Diode");
        diode.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One), Material = material });
        var sensor = diode.AddComponent(new SmokeSensorAnim());

        host.WaitUntil(() => host.Time.Time >= 0.5, 2, "0.5 s of game time");
        // The test never sets Diode; the component has to find it by itself on the object that
        // carries the renderer.
        Assert.NotNull(sensor.Diode);
        // The fallback of -1 keeps a missing property from passing as a stored 0.
        Assert.Equal(half, material.GetFloat(Material.EmissionIntensity, -1));
        host.WaitUntil(() => host.Time.Time >= 1.05, 2, "1.05 s of game time");
        Assert.Equal(one, material.GetFloat(Material.EmissionIntensity, -1));
        host.WaitUntil(() => host.Time.Time >= 2.05, 2, "2.05 s of game time");
        Assert.Equal(two, material.GetFloat(Material.EmissionIntensity, -1));
    }

    [Fact]
    public void A_smoke_sensor_with_no_interval_logs_and_leaves_the_diode_alone()
    {
        using var host = GameFixture.NewHost();
        using var capture = new Engine.Logging.LogCapture();
        var material = new Material("Diode");
        var diode = new SceneObject(host, "Diode");
        diode.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(Vector3.One), Material = material });
        diode.AddComponent(new SmokeSensorAnim { FlashingInterval = 0 });
        host.RunSeconds(1);
        Assert.Contains(capture.Entries, e => e.Message.Contains("flashing interval"));
        // This test never sets the emission itself, so the property would exist only if the sensor
        // had written it during the second that ran.
        Assert.False(material.HasProperty(Material.EmissionIntensity));
    }
}
