namespace TableFootball.Platform;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. The engine calls the virtual
/// hooks of components on active objects: Awake at creation, OnEnable, Start on the first frame,
/// Update and LateUpdate every frame, and the contact and pointer hooks as they happen.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    bool isEnabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Whether the hooks run; switching fires OnEnable and OnDisable on an active object.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (!awoken || !gameObject.activeInHierarchy) return;
            if (value) Engine.CallEnable(this);
            else Engine.CallDisable(this);
        }
    }

    /// <summary>Enabled, on an active object, not destroyed (a destroyed object is never active).</summary>
    public bool isActiveAndEnabled => isEnabled && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Called on the component, beside StartCoroutine and StopAllCoroutines.")]
    public void StopCoroutine(Coroutine routine) => routine.Stop();

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnMouseDown() { }
    protected virtual void OnMouseDrag() { }
    protected virtual void OnMouseUp() { }


    // The engine calls the hooks through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeMouseDown() => OnMouseDown();
    internal void InvokeMouseDrag() => OnMouseDrag();
    internal void InvokeMouseUp() => OnMouseUp();

    /// <summary>A copy for <see cref="GameObject.Instantiate"/>; override to deep-copy owned data.</summary>
    protected internal virtual Component CloneFor(GameObject owner)
    {
        var c = (Component)MemberwiseClone();
        c.gameObject = owner;
        c.awoken = c.started = c.enableCalled = false;
        return c;
    }
}
