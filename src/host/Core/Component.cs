using System.Collections;
using System.Reflection;

namespace Checkpoint.Host;

/// <summary>
/// Base of every behaviour. The host calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is first active in the hierarchy (even if the component
/// is disabled). A scene's active objects are created when the scene becomes active, in scene order, each
/// object's components in the order they were added, then its children; an object activated later is created
/// at the moment it is activated, also from inside another component's step.</item>
/// <item><see cref="OnEnable"/>: right after creation when enabled, and on every later enable or activation.</item>
/// <item><see cref="OnStart"/>: once, in the next start phase of a frame, before the component's first
/// <see cref="OnUpdate"/>; in the order the components were enabled. A component disabled before that phase
/// starts when it is next enabled.</item>
/// <item><see cref="OnFixedUpdate"/> per physics step, <see cref="OnUpdate"/> per frame, while enabled and active
/// and once started.</item>
/// <item><see cref="OnDisable"/> on disable or deactivation. Deactivating the object also stops the component's
/// timed routines; disabling only the component leaves them (and its delayed calls) running.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which its object was destroyed (only for components
/// that were created); delayed calls and routines are cancelled then. An object queued for destruction does not
/// enable components it activates meanwhile.</item>
/// </list>
/// Trigger notifications arrive during the physics step with the other collider. A step that throws writes an
/// error line naming the component and the step, and the loop goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public GameHost Host => Object.Host;
    public string Tag { get => Object.Tag; set => Object.Tag = value; }

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live; // OnEnable has run and OnDisable has not
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;

    public bool IsDestroyed { get; internal set; }
    public bool HasStarted => Started;

    /// <summary>The component's switch. Switching it changes whether it gets frames; fields stay as they are.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object == null || IsDestroyed || !Created) return;
            if (value && Object.ActiveInHierarchy) Host.Lifecycle.Enable(this);
            else if (!value && Live) Host.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object != null && Object.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The application lost (true) or regained (false) focus.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Editor-style validation; scene builders and tests call it after setting fields.</summary>
    public virtual void OnValidate() { }

    // Shortcuts to the host's services.
    protected GameClock Clock => Host.Clock;
    protected DiagnosticLog Log => Host.Log;
    protected InputState Input => Host.Input;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Calls this component's own method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Host.Scheduler.ScheduleByName(this, methodName, delay, -1f, unscaled: false);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="period"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) => Host.Scheduler.ScheduleByName(this, methodName, delay, period, unscaled: false);

    /// <summary>As <see cref="Invoke"/> but counted in unscaled time, so it runs while the game is paused.</summary>
    public void InvokeUnscaled(string methodName, float delay) => Host.Scheduler.ScheduleByName(this, methodName, delay, -1f, unscaled: true);

    public void CancelInvoke() => Host.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Host.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Host.Scheduler.IsScheduled(this, methodName);
    /// <summary>Whether any delayed call of this component is pending.</summary>
    public bool IsInvoking() => Host.Scheduler.IsScheduled(this, null);

    /// <summary>Runs a routine now up to its first wait; it then resumes in the frame's routine phase.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine, unscaled: false);
    /// <summary>A routine whose waits count unscaled time (runs while paused).</summary>
    public Routine StartUnscaledRoutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine, unscaled: true);
    public void StopRoutine(Routine? routine) { if (routine != null) Host.Scheduler.StopRoutine(routine); }
    public void StopAllRoutines() => Host.Scheduler.StopRoutines(this);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";

    private static readonly Dictionary<Type, (bool update, bool fixedUpdate)> s_overrides = new();

    internal (bool update, bool fixedUpdate) Overrides()
    {
        var type = GetType();
        lock (s_overrides)
        {
            if (!s_overrides.TryGetValue(type, out var o))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
                o = (type.GetMethod(nameof(OnUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component),
                     type.GetMethod(nameof(OnFixedUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component));
                s_overrides[type] = o;
            }
            return o;
        }
    }
}
