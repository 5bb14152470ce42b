using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Game.Demos.Components;
namespace Sideways.Game.Demos.Screens;

/// <summary>A button of the demo hub that opens one of the demo scenes.</summary>
public sealed class ZORV_UI_SceneSelector : Component, IClickTarget
{
    public DemoScene demoScene;

    public void OnClicked(PointerEvent e) => Select();

    public void Select()
    {
        if (DemoSceneTable.PathOf(demoScene) is not { Length: > 0 } path) return;
        // The network city joins a room by itself when opened for a quick join.
        DemoCityMenu.QuickJoin = demoScene == DemoScene.NetCity;
        DemoHubLoader.Load(Host, path);
    }
}
