using System.Collections.Concurrent;
using Sideways.Engine.Assets;
using Sideways.Engine.Audio;
using Sideways.Game.Scripts;

namespace Sideways.Game.Content.Audio;

/// <summary>
/// The game's sampled sounds and music by name. Each is synthesised on first use and kept for the process;
/// <see cref="Preload"/> makes them all at once on worker threads. Engine and squeal sounds are live generators:
/// make one <see cref="EngineSound"/> / <see cref="TyreSquealSound"/> per car.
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

    private static readonly Dictionary<string, Func<AudioClip>> Recipes = new(StringComparer.Ordinal)
    {
        [CrashHeavy] = () => SoundEffects.Crash(CrashHeavy, 101, 1.4, 70, [212, 347, 533, 791, 1187, 1733, 2411], 1f),
        [CrashLight] = () => SoundEffects.Crash(CrashLight, 202, 0.8, 110, [457, 689, 1021, 1598, 2277, 3120], 1.5f),
        [CrashMetal] = () => SoundEffects.Crash(CrashMetal, 303, 1.1, 85, [388, 421, 902, 1307, 1950, 2688, 3577], 1.25f),
        [LabelSlide] = () => SoundEffects.Whoosh(LabelSlide, 0.45),
        [Unlock] = () => SoundEffects.Chime(Unlock),
        [GearShift] = () => SoundEffects.Clunk(GearShift),
        [UiClick] = () => SoundEffects.Click(UiClick, 1800, 0.05),
        [CountingPoints] = () => SoundEffects.Click(CountingPoints, 2600, 0.04),
        [MenuSoundtrack] = () => Soundtracks.Menu(MenuSoundtrack),
        [DrivingSoundtrack] = () => Soundtracks.Driving(DrivingSoundtrack),
    };

    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    /// <summary>Every name <see cref="Get"/> knows.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The crash clips, one of which plays when a collision wipes a drift.</summary>
    public static IReadOnlyList<string> CrashNames { get; } = [CrashHeavy, CrashLight, CrashMetal];

    /// <summary>The clip called <paramref name="name"/>, or null for an unknown name.</summary>
    public static AudioClip? Get(string name) =>
        Recipes.TryGetValue(name, out var recipe) ? Cache.GetOrAdd(name, _ => new Lazy<AudioClip>(recipe)).Value : null;

    public static AudioClip[] CrashClips() => CrashNames.Select(n => Get(n)!).ToArray();

    /// <summary>Synthesises everything not yet made, in parallel; the music takes the longest.</summary>
    public static void Preload() => Parallel.ForEach(Recipes.Keys, name => Get(name));

    /// <summary>Makes every clip and registers it by name, so data files can refer to "Crash Heavy" and the like.</summary>
    public static void Register(ResourceRegistry resources)
    {
        Preload();
        foreach (var name in Recipes.Keys) resources.RegisterNamed(name, Get(name)!);
    }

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
