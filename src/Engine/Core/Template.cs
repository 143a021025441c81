using System.Numerics;

namespace Engine;

/// <summary>
/// An authored object tree that can be copied into the scene (a prefab). Every copy is built afresh
/// by the template's build code, so it carries authored state only: no run-time state and no
/// listeners added by code to another copy.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;
    private readonly Func<Transform>? _rootTransform;

    /// <param name="rootTransform">Makes the root's transform (a UI template passes <c>() => new RectTransform()</c>).</param>
    public Template(string name, Action<GameObject> build, Func<Transform>? rootTransform = null)
    {
        Name = name;
        _build = build;
        _rootTransform = rootTransform;
    }

    public string Name { get; }

    /// <summary>Copies the template under <paramref name="parent"/> at its authored local placement.</summary>
    public GameObject Instantiate(Transform? parent = null) => Create(parent, null, 0f, false);

    /// <summary>Copies the template at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, float rotation, Transform? parent = null) => Create(parent, position, rotation, true);

    private GameObject Create(Transform? parent, Vector3? position, float rotation, bool world)
    {
        var rt = EngineRuntime.Require();
        rt.Lifecycle.BeginConstruction();
        GameObject root;
        try
        {
            root = new GameObject(Name, _rootTransform?.Invoke()) { SourceTemplate = this };
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            _build(root);
            if (world)
            {
                root.Transform.Position = position!.Value;
                root.Transform.Rotation = rotation;
            }
        }
        finally
        {
            rt.Lifecycle.EndConstruction();
        }
        return root;
    }

    /// <summary>Builds the template's tree onto an existing object (used when a scene authors a copy in place).</summary>
    public void BuildOnto(GameObject root) => _build(root);

    public override string ToString() => $"Template '{Name}'";
}
