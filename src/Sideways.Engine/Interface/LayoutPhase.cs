namespace Sideways.Engine.Interface;

internal enum LayoutPhase
{
    /// <summary>Children before parents: containers that fit their content take their size.</summary>
    Measure,
    /// <summary>Parents before children: containers place their children.</summary>
    Arrange,
    /// <summary>Parents before children: widgets that follow their content (scroll limits, slider fills) settle.</summary>
    Finish,
}
