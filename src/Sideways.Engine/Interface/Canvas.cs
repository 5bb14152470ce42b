using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// The root of an interface tree: its rectangle covers the window in reference units (1280 × 720 by default),
/// y up from the bottom-left corner. Canvases draw in <see cref="SortOrder"/>, higher ones on top.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; System?.CanvasesChanged(); }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the window's width, 1 with its height, in between blends the two.</summary>
    public float HeightWeight { get; set; } = 1f;
    public float ScaleFactor { get; set; } = 1f;

    internal int RegistrationOrder;
    internal InterfaceSystem? System;

    public Vector2 WindowSize
    {
        get
        {
            var app = SceneObject.Host.Application;
            return new Vector2(Math.Max(1, app.WindowWidth), Math.Max(1, app.WindowHeight));
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
            var window = WindowSize;
            float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1280, rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 720;
            float match = Math.Clamp(HeightWeight, 0f, 1f);
            // Blend in log space so that a window twice as wide and half as high scales by one at match 0.5.
            double log = (1 - match) * Math.Log(window.X / rw) + match * Math.Log(window.Y / rh);
            return (float)Math.Exp(log);
        }
    }

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size => WindowSize / Scale;

    /// <summary>True unless another canvas encloses this one (an inner canvas lays out like any rectangle).</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 point)
    {
        float s = Scale;
        return new Vector2(point.X * s, WindowSize.Y - point.Y * s);
    }

    public UiRect ToWindow(UiRect rect)
    {
        float s = Scale;
        return new UiRect(rect.X * s, WindowSize.Y - rect.YMax * s, rect.Width * s, rect.Height * s);
    }

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public Vector2 FromWindow(Vector2 pixel)
    {
        float s = Scale;
        return new Vector2(pixel.X / s, (WindowSize.Y - pixel.Y) / s);
    }

    protected override void OnCreated()
    {
        if (GetComponent<ElementRect>() is null) AddComponent<ElementRect>();
    }

    protected override void OnEnabled()
    {
        System = Host.GetSystem<InterfaceSystem>();
        System?.Register(this);
    }

    protected override void OnDisabled()
    {
        System?.Unregister(this);
        System = null;
    }
}
