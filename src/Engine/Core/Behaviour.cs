using System.Collections;

namespace Velkor.Engine;

/// <summary>
/// A component with an enabled flag, lifecycle calls and stepwise routines. Game scripts and shell components
/// derive from it and override only the calls they need.
/// </summary>
/// <remarks>
/// Lifecycle, per behaviour:
/// <list type="number">
/// <item><c>OnCreate</c> once: when the behaviour is added to an object that is active in the hierarchy, otherwise
/// when its object first becomes active; a loaded scene's behaviours get it in document order.</item>
/// <item><c>OnEnable</c> right after <c>OnCreate</c> when enabled, and again whenever the behaviour becomes enabled
/// while its object is active in the hierarchy, or its object becomes active while it is enabled.</item>
/// <item><c>Start</c> once, in the first frame that begins after the behaviour was first enabled, before its first
/// <c>Update</c>. A behaviour enabled during a frame therefore starts in the next one.</item>
/// <item>Each frame while enabled and active: <c>FixedUpdate</c> at every physics step, <c>Update</c>, then
/// <c>LateUpdate</c>; <c>OnFocusChanged</c> when the application gains or loses focus.</item>
/// <item><c>OnDisable</c> when it stops being enabled and active (also just before it is destroyed).</item>
/// <item><c>OnDestroy</c> once, when it or its object is destroyed, if <c>OnCreate</c> ran.</item>
/// </list>
/// An exception thrown by any of these is logged and the frame goes on.
/// </remarks>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    internal BehaviourPhases Phases { get; private set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between <c>OnEnable</c> and <c>OnDisable</c>.</summary>
    internal bool Live { get; set; }

    /// <summary>The frame in which the behaviour was queued for <c>Start</c>.</summary>
    internal long StartQueuedFrame { get; set; }

    /// <summary>Positions in the runtime's per-phase lists, -1 when not listed.</summary>
    internal readonly int[] Slots = [-1, -1, -1, -1, -1];

    protected Behaviour()
    {
        Phases = BehaviourTypes.Of(GetType());
    }

    /// <summary>
    /// Narrows the per-frame calls of this one behaviour to <paramref name="phases"/> (within those its type
    /// overrides), so a behaviour that forwards to an object without, say, an <c>Update</c> costs nothing in that
    /// phase. A phase that newly includes <c>Start</c> or a frame call before the behaviour's first frame still gets
    /// its <c>Start</c> first.
    /// </summary>
    protected void TakePhases(BehaviourPhases phases)
    {
        var taken = BehaviourTypes.Of(GetType()) & phases;
        if (taken == Phases)
        {
            return;
        }
        Phases = taken;
        if (Live)
        {
            Runtime.Current.Behaviours.Rejoin(this);
        }
    }

    /// <summary>A carried behaviour's enabled state, lifecycle and routines are its carrier's.</summary>
    Behaviour Host => Carrier as Behaviour ?? this;

    public bool Enabled
    {
        get => Carrier is Behaviour carrier ? carrier.Enabled : _enabled;
        set
        {
            if (Carrier is Behaviour carrier)
            {
                carrier.Enabled = value;
                return;
            }
            if (_enabled == value || IsDestroyed)
            {
                return;
            }
            _enabled = value;
            if (Created && SceneObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Lifecycle.Enable(this);
                }
                else
                {
                    Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>Sets the flag without lifecycle calls, while a document or clone is still being built.</summary>
    internal void SetEnabledDetached(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => Host.Live;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnFocusChanged(bool focused)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // The engine calls the lifecycle through these, so the overridable methods stay protected for every assembly.
    internal void CallOnCreate() => OnCreate();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnFocusChanged(bool focused) => OnFocusChanged(focused);

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    // A behaviour that carries another (see Component.Carry) forwards its frame calls through these: one virtual
    // call each, where a delegate to the carried one's method would cost a third object touched per frame.
    protected static void ForwardStart(Behaviour carried) => carried.Start();

    protected static void ForwardUpdate(Behaviour carried) => carried.Update();

    protected static void ForwardLateUpdate(Behaviour carried) => carried.LateUpdate();

    protected static void ForwardFixedUpdate(Behaviour carried) => carried.FixedUpdate();

    /// <summary>
    /// Starts a stepwise routine owned by this behaviour. Its first step runs at once; it then resumes once per
    /// frame as its yields ask, and stops when the behaviour is destroyed or its object becomes inactive.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(Host, routine);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    /// <summary>Stops the routine that was started with this very enumerator.</summary>
    public void StopCoroutine(IEnumerator routine) => Runtime.Current.Routines.Stop(Host, routine);

    public void StopAllCoroutines() => Runtime.Current.Routines.StopOwnedBy(Host);
}
