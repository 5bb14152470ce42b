using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Online.Components;

/// <summary>One line of the demo room's chat.</summary>
public sealed class ZORV_NetUIChatLine : Component
{
    public Text? text;

    protected override void OnCreated() => text ??= GetComponent<Text>();
}
