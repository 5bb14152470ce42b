/*
 * Polls a named input button each frame and raises the click of the Button on its own object.
 * OnFrame repeats the lookup while the button is missing, and a failed retry logs an error and
 * disables the component.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;

namespace Sideways.Game.Common.Components;

/// <summary>Clicks its button when a named input button ("Submit") goes down.</summary>
public class KX_UIKeyEnter : Component, IFrameCallback
{
    public string inputName = "Submit";
    public Button? button;

    protected override void OnStart() => button = GetComponent<Button>();

    public void OnFrame()
    {
        if (button is null)
        {
            button = GetComponent<Button>();
            if (button is null)
            {
                Log.Error("Button not found on this " + Name + ". Disabling it.");
                Enabled = false;
                return;
            }
        }
        // An empty name or a missing interface system means no click.
        if (!string.IsNullOrEmpty(inputName) && InterfaceSystem.Current?.WasButtonPressed(inputName) == true)
            button.Clicked.Invoke();
    }
}
