/*
 * Draws a level card's picture from flat panels added as children of the given transform. Paint
 * picks the port or, for any other scenery, the skyline, and both place their shapes through
 * Piece, in units measured from the picture's bottom left corner. Nothing is cleared first, so
 * painting the same transform twice stacks a second set of panels.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Garage.Screens;

/// <summary>The little picture on a level card (284 × 104), painted in the level's colours: a skyline, or the port's quay.</summary>
public static class LevelCardPicture
{
    public static void Paint(Transform picture, MenuLevels.Level level)
    {
        if (level.Scenery == LevelScenery.Port) Port(picture, level);
        else City(picture, level);
    }

    private static void City(Transform picture, MenuLevels.Level level)
    {
        // Nine blocks, 26 wide and 31 apart, run from 6 to 280, which just fits the 284 width; a
        // tenth would overrun it.
        float[] heights = [40, 64, 30, 78, 52, 36, 70, 44, 58];
        for (int b = 0; b < heights.Length; b++)
        {
            var block = Piece(picture, "Block", level.Skyline, new Vector2(6 + b * 31, 0), new Vector2(26, heights[b]));
            var window = Ui.CreatePanel(block.Transform, "Light", level.Glow);
            // Anchored to the block's top, so the light sits at the same depth under the roof
            // whatever the height.
            window.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -8), new Vector2(8, 6));
            window.TakesPointer = false;
        }
    }

    /// <summary>A low sun over the water, two gantry cranes on the quay and stacks of coloured containers.</summary>
    private static void Port(Transform picture, MenuLevels.Level level)
    {
        Piece(picture, "Sun", level.Glow, new Vector2(214, 40), new Vector2(30, 30), 15);
        Piece(picture, "Water", new Color4(0.16f, 0.3f, 0.42f), new Vector2(0, 0), new Vector2(284, 20), 0);
        Piece(picture, "Swell", new Color4(0.3f, 0.46f, 0.58f), new Vector2(30, 7), new Vector2(120, 2), 0);
        Piece(picture, "Quay", new Color4(0.45f, 0.42f, 0.4f), new Vector2(0, 20), new Vector2(284, 6), 0);
        // Each x is a left leg. Legs stand on the quay's top (20 + 6 = 26) and reach 88, so the
        // boom at 84 overlaps their ends.
        foreach (float x in new[] { 38f, 150f })
        {
            Piece(picture, "Crane Leg", level.Skyline, new Vector2(x, 26), new Vector2(4, 62), 0);
            Piece(picture, "Crane Leg", level.Skyline, new Vector2(x + 30, 26), new Vector2(4, 62), 0);
            Piece(picture, "Crane Boom", level.Skyline, new Vector2(x - 22, 84), new Vector2(80, 5), 0);
            Piece(picture, "Crane Cab", level.Glow, new Vector2(x + 8, 74), new Vector2(12, 9), 0);
        }
        Color4[] boxes = [new(0.72f, 0.2f, 0.15f), new(0.15f, 0.38f, 0.65f), new(0.85f, 0.6f, 0.15f), new(0.22f, 0.55f, 0.35f)];
        int[] stacks = [2, 3, 1, 2, 3, 2, 1];
        // Stacks after the third shift 8 to the right, leaving a wider gap: the third ends at 154,
        // the fourth starts at 163. Adding s and k keeps touching neighbours in different colours,
        // e.g. s = 4, k = 2 gives 6 % 4 = 2.
        for (int s = 0; s < stacks.Length; s++)
            for (int k = 0; k < stacks[s]; k++)
                Piece(picture, "Container", boxes[(s + k) % boxes.Length], new Vector2(74 + s * 27 + (s > 2 ? 8 : 0), 26 + k * 11), new Vector2(26, 10), 1);
    }

    private static Image Piece(Transform parent, string name, Color4 color, Vector2 at, Vector2 size, float corner = 0)
    {
        var piece = Ui.CreatePanel(parent, name, color, corner);
        piece.ElementRect.Place(AnchorPreset.BottomLeft, at, size);
        // Lets the pointer pass through to whatever lies beneath the picture.
        piece.TakesPointer = false;
        return piece;
    }
}
