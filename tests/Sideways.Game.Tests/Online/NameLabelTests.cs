/*
 * Checks that the pixel size TextMesh3D gives a label stays between zero and MaxPixels and does
 * not grow when its depth doubles, from half a unit upward.
 */
using Sideways.Game.Online;

namespace Sideways.Game.Tests.Online;

public class NameLabelTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(8f)]
    [InlineData(40f)]
    public void A_name_over_a_car_shrinks_with_distance_and_never_grows_past_a_readable_size(float depth)
    {
        float size = TextMesh3D.PixelSize(13 * TextMesh3D.WorldUnitsPerFontSize, depth, 60, 720);
        Assert.InRange(size, 0, TextMesh3D.MaxPixels);
        Assert.True(TextMesh3D.PixelSize(13 * TextMesh3D.WorldUnitsPerFontSize, depth * 2, 60, 720) <= size);
    }
}
