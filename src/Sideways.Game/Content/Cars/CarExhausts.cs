/*
 * Builds a car's two exhausts entirely in code, with no asset files. Build makes the materials and
 * meshes once per call, then hangs the same set of scene objects under a tip on each side. The
 * ExhaustPipe on each tip receives references to that side's smoke, flame, flash and sound source.
 * PopSound computes the bang sample by sample, and every pipe shares the one resulting clip.
 */
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Content.Cars;

/// <summary>Twin exhaust pipes under a car's tail, each with its smoke, its flame, a flash of light and a bang.</summary>
public static class CarExhausts
{
    /// <summary>
    /// Synthesised when the first pipe reads it, then reused for later cars.
    /// </summary>
    private static readonly Lazy<AudioClip> PopClip = new(() => PopSound("Exhaust Pop"));

    /// <summary>
    /// Returns the left pipe (+X) first, then the right; carName only goes into the material names.
    /// </summary>
    public static ExhaustPipe[] Build(SceneObject root, CarShape shape, Vector3 bodyOffset, string carName)
    {
        var chrome = new Material(carName + " Exhaust", new Color4(0.55f, 0.56f, 0.6f));
        chrome.SetFloat(Material.Specular, 0.8f);
        var fire = new Material(carName + " Exhaust Flame", new Color4(1f, 0.6f, 0.2f));
        fire.SetColor(Material.EmissionColor, new Color4(1f, 0.55f, 0.15f));
        fire.SetFloat(Material.EmissionIntensity, 2.5f);
        var pipeMesh = Pipe();
        var flameMesh = Flame();
        // With the default CarShape this gives rear −2.15, y 0.29 and x 0.5, so the tips sit at z
        // −2.19, 4 cm behind the body, before bodyOffset is added.
        float rear = -shape.Length / 2, y = shape.GroundClearance + 0.07f, x = shape.Width / 2 - 0.4f;
        var pipes = new List<ExhaustPipe>();
        foreach (float side in new[] { 1f, -1f })
        {
            var tip = SceneObject.Create(side > 0 ? "Exhaust L" : "Exhaust R", root.Transform, bodyOffset + new Vector3(side * x, y, rear - 0.04f));
            // The 0.26 long pipe is centred 0.12 ahead of the tip, so its open end lies 1 cm
            // behind the tip's origin.
            SceneObject.Create("Pipe", tip.Transform, new Vector3(0, 0, 0.12f)).AddComponent(new MeshRenderer { Mesh = pipeMesh, Material = chrome });
            var flame = SceneObject.Create("Flame", tip.Transform);
            flame.AddComponent(new MeshRenderer { Mesh = flameMesh, Material = fire });
            var flash = SceneObject.Create("Flash", tip.Transform, new Vector3(0, 0.05f, -0.3f))
                .AddComponent(new LightSource { Kind = LightKind.Point, Color = new Color4(1f, 0.55f, 0.2f), Intensity = 3f, Range = 3.5f });
            // Flame and flash both start off, so a newly built car shows neither.
            flash.Enabled = false;
            flame.SetShown(false);
            var smoke = SceneObject.Create("Exhaust Smoke", tip.Transform, new Vector3(0, 0, -0.05f)).AddComponent(new SmokeEmitter
            {
                Lifetime = 1.1f, StartSize = 0.12f, EndSize = 0.9f, Color = new Color4(0.62f, 0.62f, 0.64f, 0.3f),
            });
            var bang = tip.AddComponent(new AudioSource { PlayWhenEnabled = false, SpatialBlend = 1f, Volume = 0.8f, MinDistance = 3f, MaxDistance = 80f });
            pipes.Add(tip.AddComponent(new ExhaustPipe { smoke = smoke, flame = flame, flash = flash, popSource = bang, popClip = PopClip.Value }));
        }
        return [.. pipes];
    }

    /// <summary>A pipe along Z, open at its −Z end, dark inside.</summary>
    private static Mesh Pipe()
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, Vector3.UnitZ, 0.048f, 0.26f, 12, new Color4(1, 1, 1), null);
        // Spans z −0.131 to −0.119, so its dark face stands 1 mm behind the pipe's end at −0.13
        // and does not share a plane with it.
        b.AddCylinder(new Vector3(0, 0, -0.125f), Vector3.UnitZ, 0.036f, 0.012f, 12, new Color4(0.05f, 0.05f, 0.05f));
        return b.Build("Exhaust Pipe");
    }

    /// <summary>A flame blowing out backwards (−Z): a bright core inside a wider orange tongue.</summary>
    private static Mesh Flame()
    {
        // The tapered boxes grow along +Y; this quarter turn about X sends +Y to −Z.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2) };
        b.AddTaperedBox(Vector3.Zero, new Vector2(0.1f, 0.1f), new Vector2(0.02f, 0.02f), 0.55f, 0f, new Color4(1f, 0.45f, 0.1f), withBottom: true);
        b.AddTaperedBox(Vector3.Zero, new Vector2(0.06f, 0.06f), new Vector2(0.012f, 0.012f), 0.34f, 0f, new Color4(1f, 0.92f, 0.6f), withBottom: true);
        return b.Build("Exhaust Flame");
    }

    /// <summary>A short bang: a falling thump under a burst of crackling noise.</summary>
    internal static AudioClip PopSound(string name)
    {
        int rate = AudioClip.DefaultSampleRate;
        var s = new float[(int)(0.22 * rate)];
        // The fixed seed gives the same noise on every run.
        var rng = new Random(7);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            // Phase is summed step by step because the pitch changes: 235 Hz at the start, about
            // 147 Hz after 0.02 s, settling towards 95 Hz.
            phase += 2 * Math.PI * (95 + 140 * Math.Exp(-t / 0.02)) / rate;
            float thump = (float)(Math.Sin(phase) * Math.Exp(-t / 0.05));
            float crack = (float)((rng.NextDouble() * 2 - 1) * Math.Exp(-t / 0.025));
            // Sparse late crackles, as the unburnt fuel goes off in the pipe.
            if (t > 0.04 && rng.NextDouble() < 0.002) crack += (float)(rng.NextDouble() - 0.5) * 2f;
            s[i] = thump * 0.8f + crack * 0.6f * (float)Math.Exp(-t / 0.09);
        }
        float peak = s.Max(MathF.Abs);
        // Scales the loudest sample to 0.9, short of full scale; the check avoids dividing by zero
        // on silence.
        if (peak > 0) for (int i = 0; i < s.Length; i++) s[i] *= 0.9f / peak;
        return AudioClip.FromSamples(name, s);
    }
}
