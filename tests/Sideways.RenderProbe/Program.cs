/*
 * Draws the probe scene in a window and either saves the last frame as a picture or prints
 * timings. The arguments choose the path: a level goes to LevelBench, --bench to RunBench, and
 * otherwise a loop fills, renders and saves ProbeCity. Both benchmarks use Baseline, which draws
 * the same meshes through raylib directly, as the floor to compare with. Exit codes are 0 for
 * success, 1 for a failed screenshot, 2 for bad arguments and 3 when no display is available.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sideways.Engine.Rendering;
using Sideways.Engine.Window;
using Sideways.RenderProbe;
using RL = Raylib_cs.Raylib;

// Usage: Sideways.RenderProbe OUT.png [--frames N] [--quality 0|1|2] [--width W] [--height H] [--night]
//        Sideways.RenderProbe --bench [--frames N] [--quality Q]   (prints one RENDERBENCH line)
string? output = null;
int frames = 30, quality = 1, width = 1280, height = 720;
bool night = false, bench = false;
int? level = null;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Reads the number after the current option and moves i past it, even when parsing fails. A
    // failed guard falls through to default, so "--frames 0" or "--width 32" ends with the usage
    // error.
    bool Next(out int v) { v = 0; return i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v); }
    switch (a)
    {
        case "--frames" when Next(out int f) && f > 0: frames = f; break;
        case "--quality" when Next(out int q): quality = Math.Clamp(q, 0, 2); break;
        case "--width" when Next(out int w) && w >= 64: width = w; break;
        case "--height" when Next(out int h) && h >= 64: height = h; break;
        case "--night": night = true; break;
        case "--level" when Next(out int l) && l >= 1: level = l; break;
        case "--bench": bench = true; break;
        default:
            if (a.StartsWith("--", StringComparison.Ordinal) || output != null)
            {
                Console.Error.WriteLine($"Unexpected argument '{a}'. Usage: Sideways.RenderProbe OUT.png [--frames N] [--quality 0-2] [--width W] [--height H] [--night] | --bench");
                return 2;
            }
            output = a;
            break;
    }
}
// The picture path needs a file name. This check is what lets the render loop below use output!
// after both benchmark paths have returned.
if (output == null && !bench && level == null)
{
    Console.Error.WriteLine("Usage: Sideways.RenderProbe OUT.png [--frames N] [--quality 0-2] [--width W] [--height H] [--night] | --bench");
    return 2;
}
if (!RaylibWindow.DisplayAvailable(out string reason))
{
    Console.Error.WriteLine($"Cannot render: {reason}.");
    return 3;
}

// The back end is declared second and so disposed first, while the window it draws into still
// exists.
using var window = RaylibWindow.Open(new WindowOptions { Title = "Sideways render probe", Width = width, Height = height, TargetFps = 0, Quality = quality, Resizable = false });
using var backend = new RaylibRenderBackend();
// Tested before bench, so a level wins when both are given. Here output is optional and may be
// null.
if (level is { } lv) return LevelBench.Run(window, backend, lv, quality, Math.Max(frames, 30), output);
var city = new ProbeCity(night) { HudWidth = window.Width, HudHeight = window.Height };
var frame = new RenderFrame { Quality = quality };

if (bench) return RunBench(window, backend, city, frame, Math.Max(frames, 60));

// Time advances by a fixed 1/60 second per frame, not by the clock, so the picture doesn't depend
// on speed: 30 frames end at 29/60.
for (int f = 0; f < frames; f++)
{
    city.Fill(frame, f / 60f);
    window.BeginFrame();
    backend.Render(frame);
    // Saved after Render and before EndFrame, while the finished picture is still the current
    // frame.
    if (f == frames - 1 && !window.SaveScreenshot(output!)) return 1;
    window.EndFrame();
}
var st = backend.LastStats;
int chunks = city.Static.Sum(i => backend.Upload(i.Mesh).Count);
Console.WriteLine($"Saved {Path.GetFullPath(output!)}: {st.ItemsDrawn}/{st.ItemsSubmitted} items ({city.Static.Count} merged static meshes in {chunks} chunks), {st.LightsUsed}/{st.LightsSubmitted} lights, " +
    $"{st.ParticlesDrawn} particles, {st.TrailSegments} trail segments, {st.TextLines} text lines.");
return 0;

// Times three ways of drawing the city and prints the median milliseconds per frame. The full and
// meshes figures include the cost of city.Fill; the baseline only draws.
static int RunBench(RaylibWindow window, RaylibRenderBackend backend, ProbeCity city, RenderFrame frame, int frames)
{
    // Warm up: uploads, shader compile, font atlases.
    for (int i = 0; i < 20; i++) Frame(window, backend, city, frame, i / 60f, true);
    // Copied because each later Fill clears the frame's list. The baseline keeps the wheels as
    // they stood in the last warm-up frame.
    var items = frame.Items.ToList();
    var baseline = new Baseline(backend, items, frame.Camera, window.Width / (float)window.Height, defaultMaterial: false);

    // The three variants take turns in each round, so a slow change in machine speed touches them
    // alike instead of favouring one.
    const int Rounds = 5;
    var full = new List<double>(); var meshes = new List<double>(); var raw = new List<double>();
    for (int r = 0; r < Rounds; r++)
    {
        full.Add(Time(frames, i => Frame(window, backend, city, frame, i / 60f, true)));
        meshes.Add(Time(frames, i => Frame(window, backend, city, frame, i / 60f, false)));
        raw.Add(Time(frames, _ => baseline.Draw(window)));
    }
    // The last frame the back end rendered had no effects or HUD; this full one makes the printed
    // statistics describe the whole scene.
    Frame(window, backend, city, frame, 0, true);
    var st = backend.LastStats;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"RENDERBENCH full={Median(full):F3} meshes={Median(meshes):F3} baseline={Median(raw):F3} items={st.ItemsSubmitted} drawn={st.ItemsDrawn} " +
        $"lights={st.LightsUsed} particles={st.ParticlesDrawn} width={window.Width} height={window.Height} quality={frame.Quality}"));
    return 0;

    static double Time(int n, Action<int> frameAction)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) frameAction(i);
        return sw.Elapsed.TotalMilliseconds / n;
    }

    // The middle value, third of five here, so one disturbed round has no effect. An empty list
    // would throw.
    static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
}

static void Frame(RaylibWindow window, RaylibRenderBackend backend, ProbeCity city, RenderFrame frame, float t, bool everything)
{
    city.Fill(frame, t, effects: everything, hud: everything);
    window.BeginFrame();
    backend.Render(frame);
    window.EndFrame();
}

/// <summary>
/// raylib drawing the same uploaded meshes and nothing else: with the same lighting shader (the engine's floor), or with
/// raylib's default material, unlit, vertex colour times diffuse (what the lighting costs against).
/// </summary>
sealed class Baseline
{
    private readonly bool _plain;
    private readonly (Raylib_cs.Mesh[] Chunks, Matrix4x4 World, Sideways.Engine.Rendering.Material Material)[] _draws;
    private readonly Raylib_cs.Material _material;
    private readonly Matrix4x4 _projection, _view;
    private readonly Shader _shader;
    private readonly int _emission;

    public Baseline(RaylibRenderBackend backend, List<DrawItem> items, CameraView camera, float aspect, bool defaultMaterial)
    {
        _plain = defaultMaterial;
        _material = defaultMaterial ? RL.LoadMaterialDefault() : backend.RaylibMaterial;
        _shader = backend.LitShader;
        _emission = RL.GetShaderLocation(_shader, "emission");
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transposes here and below. Uploading and transposing once keeps both out of
        // the timed Draw.
        _draws = items.Select(i => (backend.Upload(i.Mesh).ToArray(), Matrix4x4.Transpose(i.World), i.Material)).ToArray();
        _projection = Matrix4x4.Transpose(camera.ProjectionMatrix(aspect));
        _view = Matrix4x4.Transpose(camera.ViewMatrix());
    }

    public unsafe void Draw(RaylibWindow window)
    {
        window.BeginFrame();
        RL.ClearBackground(Color.SkyBlue);
        // Flushes what raylib has batched before the matrices change; the second flush does the
        // same before they are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_view);
        Rlgl.EnableDepthTest();
        foreach (var (chunks, world, material) in _draws)
        {
            // Maps is a pointer, so this writes to the material's own storage although the field
            // is readonly. In the lit case only emission is set besides; the shader's other
            // uniforms keep their last values.
            _material.Maps[0].Color = RaylibRenderBackend.ToColor(material.Diffuse);
            if (!_plain) RL.SetShaderValue(_shader, _emission, material.Emission, ShaderUniformDataType.Vec3);
            foreach (var c in chunks) RL.DrawMesh(c, _material, world);
        }
        Rlgl.DrawRenderBatchActive();
        // Undoes the setup: the pop matches the projection push above, and the depth test goes off
        // again before EndFrame.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        window.EndFrame();
    }
}
