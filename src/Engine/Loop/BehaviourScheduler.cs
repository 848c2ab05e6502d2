namespace Velkor.Engine;

/// <summary>The runtime's per-phase lists of live behaviours and the queue of those waiting for their first frame.</summary>
internal sealed class BehaviourScheduler
{
    readonly PhaseList _update = new(PhaseList.Update);
    readonly PhaseList _lateUpdate = new(PhaseList.LateUpdate);
    readonly PhaseList _fixedUpdate = new(PhaseList.FixedUpdate);
    readonly PhaseList _focus = new(PhaseList.FocusChanged);
    readonly PhaseList _pendingStart = new(PhaseList.Start);
    readonly Runtime _runtime;

    public BehaviourScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Phases that need <c>Start</c> to have run first. A behaviour with none of them is never queued for its first
    /// frame; it is queued the day its phases grow one.
    /// </summary>
    const BehaviourPhases FramePhases =
        BehaviourPhases.Start | BehaviourPhases.Update | BehaviourPhases.LateUpdate | BehaviourPhases.FixedUpdate;

    public int UpdateCount => _update.Count;

    public void Join(Behaviour behaviour)
    {
        var phases = behaviour.Phases;
        if ((phases & BehaviourPhases.FocusChanged) != 0)
        {
            _focus.Add(behaviour);
        }
        if (behaviour.Started)
        {
            JoinFramePhases(behaviour);
        }
        else if ((phases & FramePhases) != 0)
        {
            behaviour.StartQueuedFrame = _runtime.FrameCount;
            _pendingStart.Add(behaviour);
        }
    }

    /// <summary>Moves a live behaviour whose phases changed onto the lists of its new phases.</summary>
    public void Rejoin(Behaviour behaviour)
    {
        var queuedFrame = behaviour.Slots[PhaseList.Start] >= 0 ? behaviour.StartQueuedFrame : (long?)null;
        Leave(behaviour);
        Join(behaviour);
        // Still waiting for the same first frame, not one more.
        if (queuedFrame is { } frame && behaviour.Slots[PhaseList.Start] >= 0)
        {
            behaviour.StartQueuedFrame = frame;
        }
    }

    public void Leave(Behaviour behaviour)
    {
        _update.Remove(behaviour);
        _lateUpdate.Remove(behaviour);
        _fixedUpdate.Remove(behaviour);
        _focus.Remove(behaviour);
        _pendingStart.Remove(behaviour);
    }

    /// <summary>Starts the behaviours queued before this frame began; those queued during it wait for the next.</summary>
    public void RunStarts()
    {
        var frame = _runtime.FrameCount;
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var behaviour = _pendingStart[i];
            if (behaviour is null || behaviour.StartQueuedFrame >= frame)
            {
                continue;
            }
            _pendingStart.Remove(behaviour);
            behaviour.Started = true;
            if ((behaviour.Phases & BehaviourPhases.Start) != 0)
            {
                Lifecycle.Guard(behaviour, static b => b.CallStart());
            }
            if (behaviour.Live)
            {
                JoinFramePhases(behaviour);
            }
        }
        _pendingStart.Compact();
    }

    public void RunUpdate() => Run(_update, default(UpdateCall));

    public void RunLateUpdate() => Run(_lateUpdate, default(LateUpdateCall));

    public void RunFixedUpdate() => Run(_fixedUpdate, default(FixedUpdateCall));

    public void RunFocusChanged(bool focused) => Run(_focus, new FocusCall(focused));

    /// <summary>
    /// One phase over its list. The call is a struct type argument, so the JIT makes a copy of this loop per phase
    /// with a direct virtual call in it: no delegate between the loop and the behaviour.
    /// </summary>
    static void Run<TCall>(PhaseList list, TCall call) where TCall : struct, IPhaseCall
    {
        // The try stays outside the loop so the loop itself runs without an exception frame per call; after a
        // throw the loop picks up at the next behaviour.
        var i = 0;
        while (i < list.Count)
        {
            try
            {
                for (; i < list.Count; i++)
                {
                    if (list[i] is { } behaviour)
                    {
                        call.Invoke(behaviour);
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                i++;
            }
        }
        list.Compact();
    }

    interface IPhaseCall
    {
        void Invoke(Behaviour behaviour);
    }

    readonly struct UpdateCall : IPhaseCall
    {
        public void Invoke(Behaviour behaviour) => behaviour.CallUpdate();
    }

    readonly struct LateUpdateCall : IPhaseCall
    {
        public void Invoke(Behaviour behaviour) => behaviour.CallLateUpdate();
    }

    readonly struct FixedUpdateCall : IPhaseCall
    {
        public void Invoke(Behaviour behaviour) => behaviour.CallFixedUpdate();
    }

    readonly struct FocusCall(bool focused) : IPhaseCall
    {
        public void Invoke(Behaviour behaviour) => behaviour.CallOnFocusChanged(focused);
    }

    void JoinFramePhases(Behaviour behaviour)
    {
        var phases = behaviour.Phases;
        if ((phases & BehaviourPhases.Update) != 0)
        {
            _update.Add(behaviour);
        }
        if ((phases & BehaviourPhases.LateUpdate) != 0)
        {
            _lateUpdate.Add(behaviour);
        }
        if ((phases & BehaviourPhases.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(behaviour);
        }
    }
}
