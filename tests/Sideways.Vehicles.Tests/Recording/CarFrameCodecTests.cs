/*
 * Checks that car frames survive being written to a recording buffer and read back. RoundTrip
 * writes the given frames in order with one codec and reads them with another, then the tests
 * compare the results within the precision they expect. The cases are angles that wrap, rotations
 * with flipped sign, and values that are not finite or lie out of range.
 */
using System.Numerics;
using Sideways.Vehicles.Recording;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests.Recording;

public class CarFrameCodecTests
{
    private static CarFrame Frame(float t, Vector3 position, Quaternion rotation, float spin, VehicleInputs inputs = default) =>
        new(t, position, rotation, Vector3.Zero, [new WheelLook(0.1f, spin, 0.5f), new WheelLook(-0.1f, spin, 0f)], inputs);

    private static List<CarFrame> RoundTrip(params CarFrame[] frames)
    {
        var buffer = new RecordingBuffer();
        // Writer and reader are separate codecs, so anything the writer remembers between frames
        // cannot help the reader.
        var writer = new CarFrameCodec();
        foreach (var f in frames) writer.Write(buffer, f);
        var reader = new CarFrameCodec();
        var cursor = new RecordingCursor(buffer.Span);
        var back = new List<CarFrame>();
        for (int i = 0; i < frames.Length; i++) back.Add(reader.Read(ref cursor));
        // Nothing left over means the reader consumed exactly the bytes that were written.
        Assert.Equal(0, cursor.Remaining);
        return back;
    }

    [Fact]
    public void A_wheel_rolling_past_a_full_turn_and_a_rotation_through_its_sign_flip_come_back_the_same()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.01f);
        var b = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.01f); // the same turn written with the other sign
        var back = RoundTrip(Frame(0f, Vector3.Zero, a, 6.2f), Frame(0.05f, Vector3.One, b, 0.3f), Frame(0.1f, new Vector3(2, 1, 2), a, 12.9f));

        // q and -q are the same rotation, so the size of the dot product is compared and not the
        // components.
        Assert.True(MathF.Abs(Quaternion.Dot(a, back[0].Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(b, back[1].Rotation)) > 0.99999f);
        Assert.Equal(0.3f, back[1].Wheels[0].Spin, 0.01f);
        // 12.9 is two full turns plus about 0.33, so the difference is wrapped before it is
        // measured.
        Assert.True(MathF.Abs(CarFrame.WrapAngle(12.9f - back[2].Wheels[1].Spin)) < 0.01f, $"roll {back[2].Wheels[1].Spin}");
        Assert.Equal(new Vector3(2, 1, 2), back[2].Position);
    }

    [Fact]
    public void Values_out_of_range_or_not_numbers_are_written_as_something_sane_instead_of_breaking_the_stream()
    {
        var wild = new CarFrame(0.05f, new Vector3(float.NaN, 1e30f, -3f), new Quaternion(0, 0, 0, 0), new Vector3(float.PositiveInfinity, 0, 0),
            [new WheelLook(float.NaN, float.NegativeInfinity, 7f)], new VehicleInputs(5f, -1f, float.NaN, 0.5f));
        var back = RoundTrip(wild, Frame(0.1f, Vector3.One, Quaternion.Identity, 0f));

        Assert.Equal(0f, back[0].Position.X);
        Assert.Equal(-3f, back[0].Position.Z, 0.001f);
        Assert.Equal(Quaternion.Identity, back[0].Rotation);
        Assert.Equal(1f, back[0].Wheels[0].Smoke);
        var inputs = back[0].Inputs;
        Assert.Equal((1f, 0f, 0f), (inputs.Throttle, inputs.Brake, inputs.Steer));
        Assert.Equal(0.5f, inputs.Handbrake, 0.005f);
        // An ordinary frame after the wild one proves that the stream stayed aligned.
        Assert.Equal(Vector3.One, back[1].Position);
    }
}
