using Sideways.Engine.Assets;
using Sideways.Engine.Audio;

namespace Sideways.Game.Scripts;

/// <summary>Scoring rules, time scale, starting coins and the game's sounds.</summary>
public sealed class KX_Settings : DataAsset
{
    private static KX_Settings? instance;

    public static KX_Settings? Instance => AssetLookup.Find(ref instance, "KX_Settings");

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
}
