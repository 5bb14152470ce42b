using System.Collections.Concurrent;
using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Content.Audio;

/// <summary>
/// The game's sampled sounds and music by name. Each name stands for a deferred clip: its frames are synthesised (or
/// read from the <see cref="SoundCache"/>) the first time something needs them, never at boot, so the game draws its
/// first frame before any sound exists and makes none at all when no device can play them. <see cref="WarmUp"/> makes
/// them ahead on worker threads once a device is known. Engine and squeal sounds are live generators: make one
/// <see cref="EngineSound"/> / <see cref="TyreSquealSound"/> per car.
/// </summary>
public static class GameSounds
{
    public const string CrashHeavy = "Crash Heavy";
    public const string CrashLight = "Crash Light";
    public const string CrashMetal = "Crash Metal";
    public const string LabelSlide = "Label Slide";
    public const string Unlock = "Unlock";
    public const string GearShift = "Gear Shift";
    public const string UiClick = "UI Click";
    public const string CountingPoints = "Counting Points";
    public const string MenuSoundtrack = "Menu Soundtrack";
    public const string DrivingSoundtrack = "Driving Soundtrack";

    private sealed record Recipe(int Channels, Func<AudioClip> Make);

    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        [CrashHeavy] = new(1, () => SoundEffects.Crash(CrashHeavy, 101, 1.4, 70, [212, 347, 533, 791, 1187, 1733, 2411], 1f)),
        [CrashLight] = new(1, () => SoundEffects.Crash(CrashLight, 202, 0.8, 110, [457, 689, 1021, 1598, 2277, 3120], 1.5f)),
        [CrashMetal] = new(1, () => SoundEffects.Crash(CrashMetal, 303, 1.1, 85, [388, 421, 902, 1307, 1950, 2688, 3577], 1.25f)),
        [LabelSlide] = new(1, () => SoundEffects.Whoosh(LabelSlide, 0.45)),
        [Unlock] = new(1, () => SoundEffects.Chime(Unlock)),
        [GearShift] = new(1, () => SoundEffects.Clunk(GearShift)),
        [UiClick] = new(1, () => SoundEffects.Click(UiClick, 1800, 0.05)),
        [CountingPoints] = new(1, () => SoundEffects.Click(CountingPoints, 2600, 0.04)),
        [MenuSoundtrack] = new(2, () => Soundtracks.Menu(MenuSoundtrack)),
        [DrivingSoundtrack] = new(2, () => Soundtracks.Driving(DrivingSoundtrack)),
    };

    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static volatile SoundCache? _cache;

    /// <summary>Every name <see cref="Get"/> knows.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The crash clips, one of which plays when a collision wipes a drift.</summary>
    public static IReadOnlyList<string> CrashNames { get; } = [CrashHeavy, CrashLight, CrashMetal];

    /// <summary>Where clips not yet made are read from and written to; null (the default) makes them in memory only.</summary>
    public static SoundCache? Cache
    {
        get => _cache;
        set => _cache = value;
    }

    /// <summary>The clip called <paramref name="name"/> (its frames made when first needed), or null for an unknown name.</summary>
    public static AudioClip? Get(string name) =>
        Recipes.TryGetValue(name, out var recipe) ? Clips.GetOrAdd(name, n => AudioClip.Deferred(n, () => Make(n, recipe), recipe.Channels)) : null;

    private static readonly object WarmUpLock = new(), LoopSynthesisLock = new();
    private static bool _warmingUp;

    public static AudioClip[] CrashClips() => CrashNames.Select(n => Get(n)!).ToArray();

    /// <summary>
    /// Starts making, one after another on one worker thread, the short sounds and the menu's music; returns at once.
    /// The driving music is made when a race first plays it. One at a time, because synthesising a loop takes tens of
    /// megabytes for a moment, and the memory a process once held stays resident.
    /// </summary>
    public static void WarmUp()
    {
        lock (WarmUpLock)
        {
            if (_warmingUp) return;
            _warmingUp = true;
        }
        var names = Recipes.Keys.Where(n => n != DrivingSoundtrack).OrderBy(n => Recipes[n].Channels).ToArray();
        var worker = new Thread(() =>
        {
            foreach (var name in names) _ = Get(name)!.Frames;
        }) { IsBackground = true, Name = "Sound warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Registers every clip by name, so data files can refer to "Crash Heavy" and the like; makes none of them.</summary>
    public static void Register(ResourceRegistry resources)
    {
        foreach (var name in Recipes.Keys) resources.RegisterNamed(name, Get(name)!);
    }

    private static AudioClip Make(string name, Recipe recipe)
    {
        if (_cache is not { } cache) return recipe.Make();
        if (cache.TryLoad(name, recipe.Channels) is { } pcm) return AudioClip.FromPcm(name, pcm, recipe.Channels);
        if (recipe.Channels != 2) return Synthesise(name, recipe, cache);
        // Two loops synthesised at once would hold both their working buffers at the same time.
        lock (LoopSynthesisLock)
        {
            var loop = Synthesise(name, recipe, cache);
            ReturnSynthesisMemory();
            return loop;
        }
    }

    private static AudioClip Synthesise(string name, Recipe recipe, SoundCache cache)
    {
        var made = recipe.Make();
        cache.Store(name, recipe.Channels, made.Pcm);
        return made;
    }

    // A loop's synthesis leaves tens of megabytes of garbage that the process would otherwise keep resident for good;
    // this happens once per build (later starts read the cache), so one full collection that gives it back is cheap.
    private static void ReturnSynthesisMemory() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>Gives the settings asset the game's sounds where it has none.</summary>
    public static KX_Settings WithDefaultSounds(KX_Settings settings)
    {
        settings.countingPointsAudioClip ??= Get(CountingPoints);
        settings.labelSlideAudioClip ??= Get(LabelSlide);
        if (settings.crashedAudioClips.Length == 0) settings.crashedAudioClips = CrashClips();
        settings.mainMenuSoundtrack ??= Get(MenuSoundtrack);
        settings.gameplaySoundtrack ??= Get(DrivingSoundtrack);
        return settings;
    }
}
