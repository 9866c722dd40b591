using System.Collections;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks at fixed moments of the
/// frame (see <see cref="Engine"/>); they run only for enabled components on active objects.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? owner;
    internal bool awoken, started, enabledCalled, startQueued;
    internal int updateIndex = -1, fixedIndex = -1, lateIndex = -1;
    internal int updateUnwatchedIndex = -1, lateUnwatchedIndex = -1;
    internal HookMask hooks;
    bool enabledField = true;

    public SceneObject gameObject => owner ?? NotAttached();
    public Transform transform => gameObject.transformField;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Disabled components keep their state but get no per-frame hooks.</summary>
    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value || this is Transform) return;
            enabledField = value;
            Transform.edits++;
            if (owner != null && owner.activeInHierarchyField && !Lifecycle.Suspended)
            {
                if (value) Lifecycle.Enable(this);
                else Lifecycle.Disable(this);
            }
        }
    }

    public bool isActiveAndEnabled => enabledField && owner != null && owner.activeInHierarchyField && !destroyed;

    internal void Attach(SceneObject go)
    {
        owner = go;
        name = go.name;
        hooks = HookMaskCache.For(GetType());
    }

    // Kept out of the getter so that it inlines.
    SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal bool EnabledFlag { get => enabledField; set => enabledField = value; }

    // ---- hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- component shortcuts ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    // ---- timed sequences ----

    /// <summary>Runs the sequence up to its first wait now, then on from the frame's sequence phase.</summary>
    public Sequence StartSequence(IEnumerator routine) => Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => Sequences.Stop(this, sequence);

    public void StopSequence(IEnumerator? routine) => Sequences.Stop(this, routine);

    public void StopAllSequences() => Sequences.StopAll(this);

    // ---- delayed calls by method name ----

    /// <summary>Looks the named method up now, so its first delayed call in a race costs nothing extra.</summary>
    protected void PrepareInvoke(string methodName) => Invoker.Resolve(GetType(), methodName);

    /// <summary>Calls the named parameterless method after a delay in game time.</summary>
    public void Invoke(string methodName, float delay) => Invoker.Schedule(this, methodName, delay, -1f, false);

    /// <summary>Calls the named method after a delay in real time, ignoring the time scale.</summary>
    public void InvokeRealtime(string methodName, float delay) => Invoker.Schedule(this, methodName, delay, -1f, true);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "the repeat rate must be greater than 0");
        Invoker.Schedule(this, methodName, delay, repeatRate, false);
    }

    public void CancelInvoke() => Invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => Invoker.Cancel(this, methodName);
    public bool IsInvoking() => Invoker.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Invoker.IsInvoking(this, methodName);
}
