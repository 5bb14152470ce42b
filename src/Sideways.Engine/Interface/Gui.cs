/*
 * Forwards static drawing calls to the ImmediateGui of the current InterfaceSystem, looked up
 * afresh on each call so that no instance is kept here. Without one, drawing is skipped and Button
 * reports no click.
 */
using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>The running host's <see cref="ImmediateGui"/>; every call does nothing when the host has no interface.</summary>
public static class Gui
{
    private static ImmediateGui? Current => InterfaceSystem.Current?.Immediate;

    public static void Rect(UiRect rect, Color4 color, float cornerRadius = 0) => Current?.Rect(rect, color, cornerRadius);
    public static void Image(UiRect rect, string sprite, Color4 tint) => Current?.Image(rect, sprite, tint);
    public static void Line(Vector2 from, Vector2 to, float thickness, Color4 color) => Current?.Line(from, to, thickness, color);
    /// <summary>
    /// A null colour is passed on as it is; ImmediateGui.Label then falls back to its TextColor.
    /// </summary>
    public static void Label(UiRect rect, string text, float fontSize = 16, Color4? color = null, TextAlignment align = TextAlignment.TopLeft, bool bold = false) =>
        Current?.Label(rect, text, fontSize, color, align, bold);
    public static bool Button(UiRect rect, string text, float fontSize = 16) => Current?.Button(rect, text, fontSize) ?? false;
}
