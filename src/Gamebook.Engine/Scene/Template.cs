namespace Gamebook.Engine.Scene;

/// <summary>Something that builds a fresh object tree and attaches it under a parent.</summary>
public interface ITemplate
{
    string Name { get; }

    /// <summary>Builds a new instance and makes it the last child of <paramref name="parent"/>, keeping the template's local placement.</summary>
    GameObject Instantiate(GameObject parent);
}

/// <summary>A template written in code: a function that builds the tree.</summary>
public sealed class Template(string name, Func<GameObject> build) : ITemplate
{
    public string Name { get; } = name;

    public GameObject Instantiate(GameObject parent)
    {
        var instance = build();
        instance.SetParent(parent);
        return instance;
    }
}
