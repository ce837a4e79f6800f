namespace Checkpoint.Host;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, parent and children, a transform and components.
/// Created through <see cref="GameHost.CreateObject"/> or a scene builder. Activation is immediate:
/// components of an object that becomes active in the hierarchy are created and enabled at once, and
/// their first start runs before their first frame. Destruction is queued to the end of the frame.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private string _tag = Untagged;
    private bool _activeSelf = true;

    internal SceneObject(GameHost host, string name, Scene? scene)
    {
        Host = host;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null once it survives scene loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Object tag; "Untagged" when none. Setting null clears it.</summary>
    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? Untagged : value; }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer { get; set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    /// <summary>Colliders of this object in the physics world; a move tells the world only when there are some.</summary>
    internal int ColliderCount;

    /// <summary>Active itself, all its parents active, and its scene loaded.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o._activeSelf) return false;
                if (o.Parent == null) return o.Scene == null || o.Scene.IsLive;
            }
            return true;
        }
    }

    /// <summary>Path of names from the scene root, "/Root/Child".</summary>
    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    public SceneObject GetChild(int index) => _children[index];
    public int ChildCount => _children.Count;

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex
        => Parent != null ? Parent._children.IndexOf(this) : Scene?.RootList.IndexOf(this) ?? Host.PersistentRootList.IndexOf(this);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        Host.Lifecycle.TreeChanges++;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (!wasActive && isActive) Host.Lifecycle.Activate(this);
        else if (wasActive && !isActive) Host.Lifecycle.Deactivate(this);
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose is kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent || parent == this) return;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;
        Detach();
        Host.Lifecycle.TreeChanges++;
        if (parent != null)
        {
            Parent = parent;
            Scene = parent.Scene;
            parent._children.Add(this);
        }
        else
        {
            if (Scene != null) Scene.RootList.Add(this); else Host.PersistentRootList.Add(this);
        }
        SetSceneRecursive(this, Scene);
        if (keepWorldPose) { Transform.Position = pos; Transform.Rotation = rot; }
        Transform.Touch();
        Host.Physics.RefreshBelow(this);
        bool isActive = ActiveInHierarchy;
        if (!wasActive && isActive) Host.Lifecycle.Activate(this);
        else if (wasActive && !isActive) Host.Lifecycle.Deactivate(this);
    }

    internal void SetParentOnCreate(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
        Host.Lifecycle.TreeChanges++;
    }

    internal void Detach()
    {
        Host.Lifecycle.TreeChanges++;
        if (Parent != null) { Parent._children.Remove(this); Parent = null; }
        else if (Scene != null) Scene.RootList.Remove(this);
        else Host.PersistentRootList.Remove(this);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o._children) SetSceneRecursive(c, scene);
    }

    internal void MoveToPersistentRoot()
    {
        Detach();
        SetSceneRecursive(this, null);
        Host.PersistentRootList.Add(this);
        Host.Lifecycle.TreeChanges++;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance. Its creation step runs now if the object is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("component already attached");
        component.Object = this;
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            using var running = Host.Enter();
            Host.Lifecycle.ActivateComponent(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Descendant by a relative path of names ("Child/Grandchild").</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Visits this object and every descendant, depth first, in scene order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    public override string ToString() => Name;
}
