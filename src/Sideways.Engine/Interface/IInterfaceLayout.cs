namespace Sideways.Engine.Interface;

/// <summary>A component that takes part in the interface's layout pass.</summary>
internal interface IInterfaceLayout
{
    void Layout(LayoutPhase phase);
}
