using System.Collections;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Tasks;

namespace Voidbore.Runtime.Scenes;

/// <summary>
/// Behaviour attached to an entity. The steps, in the order the scene calls them:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the entity is first active in a live scene (all components of a
/// newly attached tree are registered before any of them wakes, so siblings find each other).</item>
/// <item><see cref="OnEnable"/>: after waking, and whenever the component or its entity becomes active again.</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame after waking, before any per-frame step.</item>
/// <item><see cref="Update"/>: every frame while active.</item>
/// <item><see cref="LateUpdate"/>: every frame after all per-frame steps.</item>
/// <item>Resumable tasks advance after the late steps; then physics reports <see cref="OnCollisionEnter"/>.</item>
/// <item><see cref="OnDisable"/>: when the component or its entity stops being active, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which destruction was requested.</item>
/// </list>
/// A component's tasks stop when its entity is deactivated or destroyed.
/// <para>
/// A copy of a pooled template (<see cref="ObjectTemplate.Pooled"/>) lives several lives, and each is a whole
/// life as above: destroyed, it hears OnDisable and OnDestroy as any component does and answers "gone" from the
/// request on; taken again, it first puts back what its template gave it (<see cref="RestoreBuilt"/>), then
/// hears Awake, OnEnable and Start as a new copy does. So its steps cannot tell it from a new copy, and the
/// scene registers it afresh, at the end of its lists, where a new copy would stand.
/// </para>
/// </summary>
public abstract class Component : SceneObject
{
    private bool enabled = true;

    public Entity Entity { get; internal set; } = null!;
    public Scene Scene => Entity.Scene!;
    public Engine Engine => Entity.Scene!.Engine;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal ComponentTraits Traits = null!;

    // A pooled copy's enabled flag as its template built it, and whether the life now ending ends in the pool.
    internal bool BuiltEnabled = true;
    internal bool ReturningToPool;

    /// <summary>The scheduler's running tasks of this component, so stopping them does not search every task.</summary>
    internal List<GameTask>? RunningTasks;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Entity.Scene?.OnComponentEnabledChanged(this);
        }
    }

    internal void SetEnabledQuietly(bool value) => enabled = value;

    /// <summary>Awake, enabled, on an active entity, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && Awoken && !IsDestroyed && Entity.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// For a copy of a pooled template, once, after the template has built it and before it first wakes:
    /// note the values the template gave, so that <see cref="RestoreBuilt"/> can put them back.
    /// </summary>
    protected internal virtual void CaptureBuilt() { }

    /// <summary>
    /// Before a pooled copy's next life: put back what <see cref="CaptureBuilt"/> noted and forget the last
    /// life, so the copy is as the template built it. Its steps (Awake, OnEnable, Start) follow.
    /// </summary>
    protected internal virtual void RestoreBuilt() { }

    /// <summary>The pool lets a waiting copy go (past its cap, or with its scene): give back what it held between lives.</summary>
    internal virtual void ReleasePooled() { }

    /// <summary>Runs the routine at once up to its first wait, then one step per frame.</summary>
    public GameTask StartTask(IEnumerator routine) => Scene.Tasks.Start(this, routine);

    /// <summary>
    /// Runs the routine as <see cref="StartTask"/> does but gives no handle back, so the scheduler reuses
    /// the task's record once it ends: for routines that a pooled copy starts again in every life.
    /// </summary>
    public void RunTask(IEnumerator routine) => Scene.Tasks.Run(this, routine);

    public void StopAllTasks() => Entity.Scene?.Tasks.StopAllOf(this);

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    public override string ToString() => $"{Entity?.Name} ({GetType().Name})";
}
