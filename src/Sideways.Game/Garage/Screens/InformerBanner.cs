using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Garage.Screens;

/// <summary>Shows the informer's banner background only while it carries a message.</summary>
public sealed class InformerBanner : Component, IFrameCallback
{
    public Text? text;
    public Image? background;

    public void OnFrame()
    {
        if (background is not null) background.Color = background.Color with { A = string.IsNullOrEmpty(text?.Value) ? 0f : 0.9f };
    }
}
