using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Engine.Assets;

/// <summary>
/// A registered function that builds an object tree. Instantiating it keeps the template's exact name and wakes the
/// whole tree up together, with its final pose, inside the call.
/// </summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(Host.Current, position, rotation, parent);

    public SceneObject Instantiate(Host host, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return host.Objects.Build(() =>
        {
            var root = build();
            root.Name = Name;
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        });
    }

    public override string ToString() => Name;
}
