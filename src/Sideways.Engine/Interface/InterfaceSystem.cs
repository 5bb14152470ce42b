using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// Runs the interface of one host: lays out the canvases and routes the pointer at the start of the frame,
/// lays out again after the game's frame code, and builds <see cref="DrawList"/> in the draw phase; the
/// immediate-mode pass (<c>OnInterface</c>) then adds to the same list. When the host has a <see cref="RenderSystem"/>,
/// that list is its frame's interface list, which the back end draws, and text is measured with the back end's fonts.
/// </summary>
public sealed class InterfaceSystem : IHostSystem
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = [];
    private readonly PointerRouter _router;
    private readonly Dictionary<string, ImageAsset> _sprites = new(StringComparer.Ordinal);
    private bool _sorted = true;
    private int _nextOrder;
    private ITextMeasurer? _measurer;

    internal InterfaceSystem(Host host, IInterfaceInput? input = null, ITextMeasurer? measurer = null)
    {
        _host = host;
        Input = input ?? NullInterfaceInput.Instance;
        _measurer = measurer;
        DrawList = host.GetSystem<RenderSystem>()?.Frame.Interface ?? new InterfaceDrawList();
        Immediate = new ImmediateGui(this);
        _router = new PointerRouter(this);
        FocusRing = new FocusNavigator(this);
    }

    /// <summary>The system of the running host, if it has one.</summary>
    public static InterfaceSystem? Current => Host.CurrentOrNull?.Interface;

    public Host Host => _host;
    /// <summary>The colours of widgets built without their own.</summary>
    public WidgetStyle Style { get; set; } = WidgetStyle.Plain;
    public IInterfaceInput Input { get; set; }
    /// <summary>Given, else the render back end's fonts, else fixed metrics (headless without a renderer).</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer ??= _host.GetSystem<RenderSystem>()?.Backend.Text ?? FixedTextMeasurer.Instance;
        set => _measurer = value;
    }

    /// <summary>Makes <paramref name="image"/> the sprite of its name for images.</summary>
    public void AddSprite(ImageAsset image) => _sprites[image.Name] = image;
    public ImageAsset? FindSprite(string name) => _sprites.GetValueOrDefault(name);
    /// <summary>This frame's interface: the render frame's list when the host renders.</summary>
    public InterfaceDrawList DrawList { get; }
    public ImmediateGui Immediate { get; }
    public InputField? FocusedField { get; private set; }
    /// <summary>The focus ring: keys and pad buttons moving between widgets.</summary>
    public FocusNavigator FocusRing { get; }

    /// <summary>
    /// The named button went down this frame and nothing in the interface took it (Submit on a focused widget is the
    /// widget's): what per-screen key handlers should ask.
    /// </summary>
    public bool WasButtonPressed(string name) =>
        Input.WasButtonPressed(name) && !(name == InterfaceBindings.Submit && FocusRing.SubmitTaken);

    /// <summary>Root canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (!_sorted)
            {
                var ordered = _canvases.OrderBy(c => c.SortOrder).ThenBy(c => c.RegistrationOrder).ToList();
                _canvases.Clear();
                _canvases.AddRange(ordered);
                _sorted = true;
            }
            return _canvases;
        }
    }

    public Vector2 WindowSize => new(Math.Max(1, _host.Application.WindowWidth), Math.Max(1, _host.Application.WindowHeight));
    /// <summary>Pointer in window pixels (y down).</summary>
    public Vector2 PointerWindowPosition => Input.PointerPosition;
    /// <summary>Pointer in screen pixels (y up from the bottom-left corner).</summary>
    public Vector2 PointerScreenPosition => new(Input.PointerPosition.X, WindowSize.Y - Input.PointerPosition.Y);
    /// <summary>Where the primary button last went down, window pixels.</summary>
    public Vector2 PressWindowPosition { get; internal set; } = new(-1, -1);
    /// <summary>The topmost raycast target under the pointer after this frame's routing.</summary>
    public Graphic? Hovered => _router.Hovered;
    /// <summary>The pointer is over an interface element (the game should not treat the click as its own).</summary>
    public bool IsPointerOverInterface => _router.Hovered is not null;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = _nextOrder++;
        _canvases.Add(canvas);
        _sorted = false;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);
    internal void CanvasesChanged() => _sorted = false;

    internal void Focus(InputField field)
    {
        if (FocusedField is { } other && other != field) other.DeactivateInputField();
        FocusedField = field;
    }

    internal void Unfocus(InputField field)
    {
        if (FocusedField == field) FocusedField = null;
    }

    public void BeginFrame()
    {
        try
        {
            Input.Update();
            Layout();
            _router.Route(Input);
            bool typing = FocusedField is { } field;
            if (typing) FocusedField!.ProcessInput(Input);
            FocusRing.Update(Input, _host.Time.UnscaledTime, typing);
        }
        catch (Exception e) { Log.Error($"Interface input failed: {e}"); }
    }

    public void LateFrame()
    {
        try { Layout(); }
        catch (Exception e) { Log.Error($"Interface layout failed: {e}"); }
    }

    public void Draw()
    {
        DrawList.Clear();
        try
        {
            foreach (var canvas in Canvases.ToArray())
            {
                if (!canvas.IsShownAndEnabled || !canvas.IsRoot) continue;
                var size = canvas.Size;
                var context = new DrawContext(DrawList, canvas, canvas.Scale, WindowSize.Y, 1f, null, TextMeasurer, _host.Time.UnscaledTime, LayoutToCanvas.Identity, FindSprite);
                DrawTree(canvas.SceneObject, new UiRect(0, 0, size.X, size.Y), context);
            }
            FocusRing.Draw(DrawList);
        }
        catch (Exception e) { Log.Error($"Building the interface draw list failed: {e}"); }
    }

    /// <summary>Runs the layout pass of every canvas now (tests, or after building a screen mid-frame).</summary>
    public void Layout()
    {
        foreach (var canvas in Canvases.ToArray())
        {
            if (!canvas.IsShownAndEnabled || !canvas.IsRoot) continue;
            LayoutTree(canvas.SceneObject, LayoutPhase.Measure);
            LayoutTree(canvas.SceneObject, LayoutPhase.Arrange);
            LayoutTree(canvas.SceneObject, LayoutPhase.Finish);
        }
    }

    private static void LayoutTree(SceneObject obj, LayoutPhase phase)
    {
        if (!obj.IsAlive || !obj.Shown) return;
        if (phase != LayoutPhase.Measure) RunLayout(obj, phase);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i].SceneObject, phase);
        if (phase == LayoutPhase.Measure) RunLayout(obj, phase);
    }

    private static void RunLayout(SceneObject obj, LayoutPhase phase)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IInterfaceLayout layout && components[i].IsShownAndEnabled) layout.Layout(phase);
    }

    private void DrawTree(SceneObject obj, UiRect rect, DrawContext context)
    {
        var components = obj.Components;
        float alpha = context.Alpha;
        bool mask = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsShownAndEnabled) continue;
            if (c is ElementGroup group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            else if (c is Selectable selectable) selectable.ApplyTint();
            else if (c is RectMask) mask = true;
        }
        var own = context with { Alpha = alpha };
        var window = new UiRect(0, 0, WindowSize.X, WindowSize.Y);
        var windowRect = own.ToWindow(rect);
        bool visible = windowRect.Overlaps(window) && (own.Clip is not { } clip || windowRect.Overlaps(clip));
        if (visible)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IInterfaceDrawable drawable && components[i].IsShownAndEnabled) drawable.Emit(own, rect);
        }
        if (mask) own = own with { Clip = own.Clip is { } outer ? outer.Intersect(windowRect) : windowRect };
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.IsAlive || !child.Shown) continue;
            if (child.GetComponent<ElementRect>() is { } rt)
            {
                var childRect = rt.ComputeRect(rect);
                DrawTree(child, childRect, own with { Map = rt.MapFor(childRect, own.Map) });
            }
            else DrawTree(child, rect, own);
        }
    }

    /// <summary>The topmost raycast target at <paramref name="windowPixel"/> (y down), or none.</summary>
    public Graphic? Raycast(Vector2 windowPixel)
    {
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsShownAndEnabled || !canvas.IsRoot) continue;
            var point = canvas.FromWindow(windowPixel);
            var size = canvas.Size;
            var hit = HitTree(canvas.SceneObject, new UiRect(0, 0, size.X, size.Y), LayoutToCanvas.Identity, point, blocked: false);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? HitTree(SceneObject obj, UiRect rect, LayoutToCanvas map, Vector2 point, bool blocked)
    {
        var components = obj.Components;
        bool mask = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsShownAndEnabled) continue;
            if (c is ElementGroup group) blocked = group.IgnoreParentGroups ? !group.BlocksRaycasts : blocked || !group.BlocksRaycasts;
            else if (c is RectMask) mask = true;
        }
        // Children draw over their parent, later siblings over earlier ones: test in the reverse order.
        var drawn = map.Apply(rect);
        if (!mask || drawn.Contains(point))
        {
            var children = obj.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].SceneObject;
                if (!child.IsAlive || !child.Shown) continue;
                var childRect = rect;
                var childMap = map;
                if (child.GetComponent<ElementRect>() is { } rt)
                {
                    childRect = rt.ComputeRect(rect);
                    childMap = rt.MapFor(childRect, map);
                }
                var hit = HitTree(child, childRect, childMap, point, blocked);
                if (hit is not null) return hit;
            }
        }
        if (blocked) return null;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic g && g.IsShownAndEnabled && g.HitTest(point, drawn)) return g;
        return null;
    }

    public void Dispose()
    {
        _canvases.Clear();
        DrawList.Clear();
    }
}
