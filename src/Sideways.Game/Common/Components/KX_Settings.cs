using Sideways.Engine.Assets;
using Sideways.Engine.Audio;

namespace Sideways.Game.Common.Components;

/// <summary>Scoring rules, time scale, starting coins and the game's sounds.</summary>
public sealed class KX_Settings : DataAsset
{

    public static KX_Settings? Instance => AssetLookup.Find<KX_Settings>("KX_Settings");

    public float timeScale = 1f;
    public int startCurrency = 10000;
    public int driftPointsMP = 200;
    public int driftCoinsMP = 10;
    public float driftTime = 1f;
    public float driftSpeed = 25f;
    public bool resetDriftPointsAfterCollision = true;
    public float minimumCollision = 5f;
    public AudioClip? countingPointsAudioClip;
    public AudioClip? labelSlideAudioClip;
    public AudioClip[] crashedAudioClips = [];
    public AudioClip? mainMenuSoundtrack;
    public AudioClip? gameplaySoundtrack;
    /// <summary>Bit mask of layers whose collisions never wipe a drift.</summary>
    public int ignoreLayers;

    public override void KeepInRange(DataAsset builtIn, Action<string, string> refuse)
    {
        var b = (KX_Settings)builtIn;
        // A time scale of 0 or less freezes the race; a drift time of 0 or less never banks a drift.
        timeScale = FieldRange.Keep(nameof(timeScale), timeScale, 0.1f, 4f, b.timeScale, refuse);
        startCurrency = FieldRange.Keep(nameof(startCurrency), startCurrency, 0, 100_000_000, b.startCurrency, refuse);
        driftPointsMP = FieldRange.Keep(nameof(driftPointsMP), driftPointsMP, 0, 100_000, b.driftPointsMP, refuse);
        driftCoinsMP = FieldRange.Keep(nameof(driftCoinsMP), driftCoinsMP, 0, 100_000, b.driftCoinsMP, refuse);
        driftTime = FieldRange.Keep(nameof(driftTime), driftTime, 0.05f, 30f, b.driftTime, refuse);
        driftSpeed = FieldRange.Keep(nameof(driftSpeed), driftSpeed, 0f, 300f, b.driftSpeed, refuse);
        minimumCollision = FieldRange.Keep(nameof(minimumCollision), minimumCollision, 0f, 1000f, b.minimumCollision, refuse);
    }
}
