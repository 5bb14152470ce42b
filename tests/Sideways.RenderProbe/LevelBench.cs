using System.Diagnostics;
using System.Globalization;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Window;
using Sideways.Game.Boot;
using Sideways.Game.Race.Components;

namespace Sideways.RenderProbe;

/// <summary>
/// A real level through the real render system: the game runs headless with the raylib back end drawing into the
/// window, the demo driver at the wheel, until the frame settles; then the last frame is drawn again and again by the
/// back end and by two floors on the same drawn triangles: raylib with the lighting shader, and raylib's default
/// material (what the lighting costs against).
/// </summary>
public static class LevelBench
{
    public static int Run(RaylibWindow window, RaylibRenderBackend backend, int level, int quality, int frames, string? screenshot)
    {
        Engine.Logging.Log.ToConsole = false;
        var capture = new CaptureBackend(window, backend);
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = capture, Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), $"sideways-render-bench-{Environment.ProcessId}");
        GameBootstrap.Configure(host);
        GameBootstrap.AddDemoDriver(host);
        host.Application.QualityLevel = quality;
        host.Scenes.LoadScene(level);
        if (!host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 5))
            throw new InvalidOperationException($"The race on level {level} did not start within 5 s; nothing to measure.");
        host.Application.QualityLevel = quality;
        host.RunFrames(240);
        var frame = capture.Last ?? throw new InvalidOperationException("The level drew no frame.");
        if (screenshot != null)
        {
            window.BeginFrame();
            backend.Render(frame);
            window.SaveScreenshot(screenshot);
            window.EndFrame();
        }

        var plan = new FramePlan();
        FramePlanner.Plan(frame, window.Width / (float)window.Height, plan);
        var drawn = plan.Opaque.Concat(plan.Transparent).Select(i => frame.Items[i]).ToList();
        var plain = new Baseline(backend, drawn, frame.Camera, window.Width / (float)window.Height, defaultMaterial: true);
        var meshesOnly = MeshesOf(frame);
        for (int i = 0; i < 10; i++) { Draw(window, backend, frame); Draw(window, backend, meshesOnly); plain.Draw(window); }

        const int Rounds = 5;
        var full = new List<double>(); var meshes = new List<double>(); var bare = new List<double>();
        var at50 = new List<double>(); var at75 = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            full.Add(Time(frames, () => Draw(window, backend, frame)));
            // The same full frame at the options' render scales.
            frame.RenderScale = 0.5f;
            at50.Add(Time(frames, () => Draw(window, backend, frame)));
            frame.RenderScale = 0.75f;
            at75.Add(Time(frames, () => Draw(window, backend, frame)));
            frame.RenderScale = 1f;
            meshes.Add(Time(frames, () => Draw(window, backend, meshesOnly)));
            bare.Add(Time(frames, () => plain.Draw(window)));
        }
        Draw(window, backend, frame);
        var st = backend.LastStats;
        int triangles = drawn.Sum(d => d.Mesh.TriangleCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RENDERBENCH full={Median(full):F3} full50={Median(at50):F3} full75={Median(at75):F3} meshes={Median(meshes):F3} plain={Median(bare):F3} items={st.ItemsSubmitted} drawn={st.ItemsDrawn} " +
            $"triangles={triangles} lights={st.LightsUsed} particles={st.ParticlesDrawn} width={window.Width} height={window.Height} quality={frame.Quality} level={level} msaa={(window.Msaa ? 1 : 0)}"));
        return 0;
    }

    /// <summary>The frame's meshes and lights alone: no effects, no interface (the lighting's own cost through the back end).</summary>
    private static RenderFrame MeshesOf(RenderFrame frame)
    {
        var copy = new RenderFrame
        {
            Camera = frame.Camera, Sun = frame.Sun, AmbientSky = frame.AmbientSky, AmbientGround = frame.AmbientGround,
            SkyColor = frame.SkyColor, FogColor = frame.FogColor, FogEnabled = frame.FogEnabled, FogStart = frame.FogStart, Quality = frame.Quality,
        };
        copy.Lights.AddRange(frame.Lights);
        copy.Items.AddRange(frame.Items);
        return copy;
    }

    private static void Draw(RaylibWindow window, RaylibRenderBackend backend, RenderFrame frame)
    {
        window.BeginFrame();
        backend.Render(frame);
        window.EndFrame();
    }

    private static double Time(int n, Action draw)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) draw();
        return sw.Elapsed.TotalMilliseconds / n;
    }

    private static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }

    /// <summary>Draws each frame the host renders into the window and keeps it for the timing.</summary>
    private sealed class CaptureBackend(RaylibWindow window, RaylibRenderBackend inner) : IRenderBackend
    {
        public RenderFrame? Last { get; private set; }
        public ITextMeasurer Text => inner.Text;
        public int Width => inner.Width;
        public int Height => inner.Height;
        public RenderStats LastStats => inner.LastStats;
        public bool DrawsBakedLight => ((IRenderBackend)inner).DrawsBakedLight;

        public void Render(RenderFrame frame)
        {
            Last = frame;
            window.BeginFrame();
            inner.Render(frame);
            window.EndFrame();
        }

        public void Release(Mesh mesh) => inner.Release(mesh);
        public void Dispose() { }
    }
}
