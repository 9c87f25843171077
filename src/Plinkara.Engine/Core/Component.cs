using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Scenes;

namespace Plinkara.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the calls you need; the engine only
/// dispatches per-frame, late, fixed, focus and UI calls to types that override them.
/// Order of calls: <see cref="Awake"/> when the object first becomes active, <see cref="OnEnable"/>
/// each time the component becomes active and enabled, <see cref="Start"/> once before its first
/// fixed or per-frame call, then <see cref="FixedUpdate"/> (every 0.02 s of game time),
/// <see cref="Update"/> and <see cref="LateUpdate"/> each frame; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> on the way out (destruction happens at the end of the frame).
/// </summary>
// The engine finds a type's overrides and the methods scheduled by name through reflection, so
// every component type keeps its methods when the program is trimmed or compiled ahead of time.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken, started, destroyed, live, pendingStart;
    internal readonly int[] phaseSlots = { -1, -1, -1, -1, -1 };
    internal long SortKey;
    internal ComponentType Info = null!;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public Clock Time => GameObject.Runtime.Clock;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Disabled components get no start, per-frame or fixed calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed) return;
            Runtime.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>True while the component is enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;
    public bool IsDestroyed => destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Immediate-mode drawing after the scene and the UI; see <see cref="Runtime.DrawGui"/>.</summary>
    public virtual void OnGUI() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // --- timed steps ---------------------------------------------------------------------

    /// <summary>Runs <paramref name="routine"/> as a timed step: it advances to its first wait now,
    /// then after each wait it yields (<see cref="Wait"/>; null waits one frame). It ends with the
    /// object (destroyed or deactivated).</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Runtime.Invokes.Schedule(this, methodName, seconds, -1f);
    public void InvokeRepeating(string methodName, float seconds, float repeatRate) => Runtime.Invokes.Schedule(this, methodName, seconds, repeatRate);
    public bool IsInvoking(string methodName) => Runtime.Invokes.IsPending(this, methodName);
    /// <summary>Game seconds until the pending call of <paramref name="methodName"/> runs, or null when none is pending.</summary>
    public double? InvokeRemaining(string methodName) => Runtime.Invokes.Remaining(this, methodName);
    public bool IsInvoking() => Runtime.Invokes.IsPending(this, null);
    public void CancelInvoke(string methodName) => Runtime.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.Invokes.Cancel(this, null);

    // --- objects -----------------------------------------------------------------------------

    public GameObject Instantiate(Template template) => Runtime.Instantiate(template, null);
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Runtime.Instantiate(template, position, rotation, parent);
    public void Destroy(GameObject obj, float delay = 0f) => Runtime.Destroy(obj, delay);
    public void Destroy(Component component) => Runtime.Destroy(component);
    public GameObject? Find(string name) => Runtime.Find(name);
    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
