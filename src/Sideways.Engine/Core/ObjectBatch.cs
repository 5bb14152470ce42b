using Sideways.Engine.Scenes;

namespace Sideways.Engine.Core;

/// <summary>
/// Objects built together (a template instance or a scene being loaded): their callbacks wait until the whole
/// batch exists, so a component's <c>OnCreated</c> sees its siblings, children and final pose.
/// </summary>
internal sealed class ObjectBatch(Scene? scene)
{
    public Scene? Scene { get; } = scene;
    public List<SceneObject> Objects { get; } = [];
}
