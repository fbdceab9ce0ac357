namespace TableFootball.Platform;

/// <summary>An object of a scene: a name, a tag, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool selfActive = true;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Layer layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            layerValue = value;
            CollidersChanged();
        }
    }
    Layer layerValue = Layer.Default;
    public Transform transform { get; }

    /// <summary>Bumped when a collider is added or changes its settings, or the layer changes: what the physics outline is made of.</summary>
    internal int ColliderVersion { get; private set; }
    internal void CollidersChanged() => ColliderVersion++;

    internal bool destroyed;
    internal bool persistent;
    /// <summary>False for templates made with <see cref="Prefab"/>: they live outside every scene.</summary>
    internal bool registered;

    /// <summary>Creates an object in the scene that is loaded or being built.</summary>
    public GameObject(string name = "GameObject", string? tag = null, Transform? parent = null)
        : this(name, tag, parent, register: true) { }

    GameObject(string name, string? tag, Transform? parent, bool register)
    {
        this.name = name;
        if (tag != null) this.tag = tag;
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent);
        if (register) Engine.Current.Register(this);
    }

    /// <summary>A template outside every scene, for <see cref="Instantiate"/>: never updated, found or drawn.</summary>
    public static GameObject Prefab(string name, string? tag = null) => new(name, tag, null, register: false);

    public IReadOnlyList<Component> Components => components;

    /// <summary>The list itself, so the per-frame passes iterate without allocating.</summary>
    internal List<Component> ComponentList => components;

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.selfActive) return false;
            return !destroyed && registered;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        bool before = activeInHierarchy;
        selfActive = value;
        bool after = activeInHierarchy;
        if (before != after && registered) Engine.Current.ActiveChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T { gameObject = this };
        components.Add(c);
        if (c is Collider) CollidersChanged();
        if (registered) Engine.Current.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => name;

    // ---- scene-wide lookups (active objects only, in creation order) ----

    public static GameObject? Find(string name) => Engine.Current.Find(o => o.name == name);

    public static GameObject? FindWithTag(string tag) => Engine.Current.Find(o => o.tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.FindAll(o => o.tag == tag);

    /// <summary>A copy of the template and its children, placed at the given position and rotation.</summary>
    public static GameObject Instantiate(GameObject template, Vec3 position, System.Numerics.Quaternion rotation)
    {
        var copy = CloneTree(template, null);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        Engine.Current.Adopt(copy);
        return copy;
    }

    static GameObject CloneTree(GameObject src, Transform? parent)
    {
        var dst = new GameObject(src.name, src.tag, parent, register: false)
        {
            layer = src.layer,
            selfActive = src.selfActive,
        };
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src.components) dst.components.Add(c.CloneFor(dst));
        foreach (var child in src.transform.Children) CloneTree(child.gameObject, dst.transform);
        return dst;
    }

    /// <summary>Destroys the object and its children at the end of this frame, or after a delay of scaled time.</summary>
    public static void Destroy(GameObject obj, float delaySeconds = 0f) => Engine.Current.ScheduleDestroy(obj, delaySeconds);

    /// <summary>Keeps the object (a root object) when the next scenes load.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null, true);
        obj.persistent = true;
    }

    internal void MarkRegistered()
    {
        registered = true;
        foreach (var child in transform.Children) child.gameObject.MarkRegistered();
    }

    /// <summary>The object, then its children depth first; children a hook adds on the way are left out.</summary>
    internal void ForEachInTree(Action<GameObject> action)
    {
        var children = transform.Children;
        int n = children.Count;
        action(this);
        for (int i = 0; i < n && i < children.Count; i++) children[i].gameObject.ForEachInTree(action);
    }
}
