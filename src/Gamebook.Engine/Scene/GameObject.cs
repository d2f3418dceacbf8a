using System.Buffers;

namespace Gamebook.Engine.Scene;

/// <summary>
/// A node of the scene: a name, a parent, ordered children, an active state, a rectangle and
/// components. An object built without a parent belongs to no scene and runs no call-backs
/// until it is attached under an object of a scene; that is how templates are instanced.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        Rect = new RectTransform(this);
        parent?.AddChild(this);
    }

    /// <summary>Makes the root object of a scene.</summary>
    internal GameObject(Scene scene, string name)
        : this(name)
    {
        Scene = scene;
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public RectTransform Rect { get; }

    public GameObject? Parent { get; private set; }

    /// <summary>The scene the object is part of; null while it is detached.</summary>
    public Scene? Scene { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The lists themselves, for the frame loop and the renderer: indexing them allocates nothing.</summary>
    internal List<Component> ComponentList => components;

    internal List<GameObject> ChildList => children;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether the object and all its ancestors are active and it is part of a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been removed; it takes no part in anything afterwards.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The component that places this object's children, if any (read by the children's rectangles).</summary>
    internal ILayoutController? LayoutController { get; private set; }

    public GameObject GetChild(int index) => children[index];

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        components.Add(component);
        if (component is ILayoutController controller)
        {
            LayoutController = controller;
            Scene?.MarkLayoutChanged();
        }

        if (ActiveInHierarchy)
        {
            component.RunAwake();
            if (component.enabled)
            {
                component.RunEnable();
            }
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T GetRequiredComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Object '{Path}' has no {typeof(T).Name}.");

    /// <summary>The first component of that kind on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true)
        where T : class
    {
        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in children)
        {
            if ((includeInactive || child.activeSelf) && child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of that kind on this object and its descendants, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                yield return match;
            }
        }

        foreach (var child in children.ToArray())
        {
            foreach (var match in child.GetComponentsInChildren<T>())
            {
                yield return match;
            }
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshActive(Parent?.ActiveInHierarchy ?? Scene?.Root == this);
        Scene?.MarkLayoutChanged();
    }

    /// <summary>Makes this object the last child of <paramref name="parent"/> (keeping its local placement), or detaches it.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot attach '{Name}' under its own descendant '{parent.Name}'.");
                }
            }

            parent.AddChild(this);
        }
        else
        {
            DetachFromParent();
            RefreshActive(false);
        }
    }

    /// <summary>
    /// Removes the object and its subtree from the scene at once: it is detached, disabled and
    /// its routines end now; its components' removal call-backs run at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var scene = Scene;
        DetachFromParent();
        RefreshActive(false);
        MarkDestroyed(scene);
    }

    /// <summary>Moves the object to the end of its parent's children, so it is drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is { } parent && parent.children[^1] != this)
        {
            parent.children.Remove(this);
            parent.children.Add(this);
            Scene?.MarkLayoutChanged();
        }
    }

    /// <summary>Removes every child of this object.</summary>
    public void DestroyChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }
    }

    /// <summary>The child with that name, or a descendant by a path of names separated by '/'.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>The first descendant (depth first) with that exact name.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (child.FindDescendant(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The names from the scene root down to this object, joined by '/'.</summary>
    public string Path => Parent is null || Parent.Parent is null ? Name : $"{Parent.Path}/{Name}";

    public override string ToString() => Path;

    private void AddChild(GameObject child)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        child.DetachFromParent();
        children.Add(child);
        child.Parent = this;
        child.SetScene(Scene);
        child.RefreshActive(ActiveInHierarchy);
        Scene?.MarkLayoutChanged();
    }

    private void DetachFromParent()
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.Scene?.MarkLayoutChanged();
        Parent = null;
        SetScene(null);
    }

    private void SetScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        Scene = scene;
        foreach (var child in children)
        {
            child.SetScene(scene);
        }
    }

    /// <summary>Recomputes the hierarchy-active state and runs the enable or disable call-backs, parents first.</summary>
    private void RefreshActive(bool parentActive)
    {
        var now = parentActive && activeSelf && Scene is not null && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;

        // The call-backs may add or remove components and children: go through the lists as they
        // were, copied into pooled arrays (showing or hiding something then makes no garbage).
        using (var snapshot = new PooledCopy<Component>(components))
        {
            foreach (var component in snapshot.Items)
            {
                if (now)
                {
                    component.RunAwake();
                    if (component.enabled && ActiveInHierarchy)
                    {
                        component.RunEnable();
                    }
                }
                else
                {
                    component.RunDisable();
                }
            }
        }

        using var kids = new PooledCopy<GameObject>(children);
        foreach (var child in kids.Items)
        {
            if (child.Parent == this)
            {
                child.RefreshActive(ActiveInHierarchy);
            }
        }
    }

    private void MarkDestroyed(Scene? scene)
    {
        IsDestroyed = true;
        foreach (var component in components)
        {
            // The object has already left the scene, so cancel through the scene it was in.
            scene?.DelayedCalls.Cancel(component, null);
            scene?.QueueDestroyed(component);
        }

        foreach (var child in children)
        {
            child.MarkDestroyed(scene);
        }
    }

    /// <summary>A list's items copied into a pooled array, to go through while call-backs change the list; disposing gives the array back.</summary>
    private readonly ref struct PooledCopy<T>
    {
        private readonly T[] array;

        public PooledCopy(List<T> list)
        {
            array = ArrayPool<T>.Shared.Rent(list.Count);
            list.CopyTo(array);
            Items = array.AsSpan(0, list.Count);
        }

        public ReadOnlySpan<T> Items { get; }

        public void Dispose() => ArrayPool<T>.Shared.Return(array, clearArray: true);
    }
}
