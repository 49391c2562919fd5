using System.Collections;
using Brickvale.Platform.Physics;

namespace Brickvale.Platform;

/// <summary>
/// A behaviour on an entity. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the entity is first active in the hierarchy (for a loaded scene: after every entity of it exists and is configured);</item>
/// <item><see cref="OnEnable"/> each time it becomes active and enabled;</item>
/// <item><see cref="Start"/> once, at the next frame, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>;</item>
/// <item>every physics step <see cref="FixedUpdate"/>, then contact and trigger callbacks; every frame <see cref="Update"/>, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when it stops being active and enabled; <see cref="OnDestroy"/> at the end of the frame it is destroyed in.</item>
/// </list>
/// Per-frame and per-step callbacks cost nothing unless a subclass overrides them.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public Entity Entity { get; internal set; } = null!;
    public Transform Transform => Entity.Transform;
    public Game Game => Entity.Game;
    public string Name => Entity.Name;
    public GameTime Time => Entity.Game.Time;
    public Log Log => Entity.Game.Log;

    internal bool Awoken, Started, Destroyed, EnabledCalled;
    internal ComponentKind Kind = null!;

    /// <summary>Enabled behaviours get their callbacks; disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Awoken && !Destroyed && Entity.ActiveInHierarchy) Entity.Game.Lifecycle.SetEnabledState(this, value);
        }
    }

    public bool IsActiveAndEnabled => enabled && !Destroyed && Awoken && Entity.ActiveInHierarchy;

    /// <summary>False once destroyed: the test the game's code makes where it asks whether a thing still exists.</summary>
    public bool IsAlive => !Destroyed && !Entity.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Every step while touching; <paramref name="collision"/> is refilled for the next stay, so keep copies, not it.</summary>
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnParticleCollision(Entity other) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => Entity.GetComponentsInChildren(results, includeInactive);

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Entity.Game.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Entity.Game.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Entity.Game.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Entity.Game.DelayedCalls.Add(this, methodName, delay, 0);

    public void InvokeRepeating(string methodName, float delay, float interval) => Entity.Game.DelayedCalls.Add(this, methodName, delay, interval);

    public void CancelInvoke(string? methodName = null) => Entity.Game.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => Entity.Game.DelayedCalls.IsPending(this, methodName);

    public override string ToString() => $"{Entity?.Name} ({GetType().Name})";
}
