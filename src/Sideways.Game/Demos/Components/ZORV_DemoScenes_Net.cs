using Sideways.Engine.Assets;
using Sideways.Game.Common.Components;

namespace Sideways.Game.Demos.Components;

/// <summary>The network demo's two scenes (the city and the lobby): their references while authoring, their paths for loading.</summary>
public sealed class ZORV_DemoScenes_Net : DataAsset
{

    /// <summary>Null when no resource of this name is there.</summary>
    public static ZORV_DemoScenes_Net? Instance => AssetLookup.Find<ZORV_DemoScenes_Net>(nameof(ZORV_DemoScenes_Net));

    public string instanceID = Guid.NewGuid().ToString("N");
    public object? demo_City;
    public object? demo_Lobby;
    public string path_City = Boot.BuildList.DemoCityPath;
    public string path_Lobby = Boot.BuildList.DemoLobbyPath;

    /// <summary>Forgets the references and the paths.</summary>
    public void Clean()
    {
        demo_City = null;
        demo_Lobby = null;
        path_City = "";
        path_Lobby = "";
    }

    /// <summary>Takes the paths from the references (authoring only: at run time they come out empty).</summary>
    public void GetPaths()
    {
        path_City = ZORV_GetAssetPath.GetAssetPath(demo_City);
        path_Lobby = ZORV_GetAssetPath.GetAssetPath(demo_Lobby);
    }
}
