using Sideways.Engine.Assets;

namespace Sideways.Game.Common.Components;

/// <summary>The scene files of the game, for tools; at run time scenes are reached by build index.</summary>
public sealed class KX_Resources : DataAsset
{

    public static KX_Resources? Instance => AssetLookup.Find<KX_Resources>("KX_Resources");

    public string mainMenuSceneSetup = "Scenes/MainMenu.setup";
    public string gameplaySceneSetup = "Scenes/Gameplay.setup";
    public string mainMenuScene = "Scenes/MainMenu.scene";
    public string gameplay1Scene = "Scenes/CityDay.scene";
    public string gameplay2Scene = "Scenes/CityNight.scene";
    public string gameplay3Scene = "Scenes/Port.scene";
}
