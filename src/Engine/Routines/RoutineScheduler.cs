using System.Collections;

namespace Velkor.Engine;

/// <summary>The runtime's running routines, resumed once per frame in the order they were started.</summary>
internal sealed class RoutineScheduler(Runtime runtime)
{
    readonly List<Coroutine> _routines = [];

    public int Count => _routines.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(runtime, owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy || !EngineObject.IsAlive(owner))
        {
            Debug.LogError($"A routine of {owner.GetType().Name} on '{owner.Name}' could not start: the object is inactive or destroyed.");
            coroutine.Stop();
            return coroutine;
        }
        _routines.Add(coroutine);
        coroutine.Advance();
        return coroutine;
    }

    public void ResumeAll()
    {
        // Routines started while this runs have already taken their first step and wait for a later frame.
        for (var i = 0; i < _routines.Count; i++)
        {
            _routines[i].Advance();
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }

    public void Stop(Behaviour owner, IEnumerator routine) => StopWhere(r => r.Owner == owner && r.Root == routine);

    public void StopOwnedBy(Behaviour owner) => StopWhere(r => r.Owner == owner);

    void StopWhere(Predicate<Coroutine> match)
    {
        // By index: a stopped iterator's finally block may start another routine.
        for (var i = 0; i < _routines.Count; i++)
        {
            if (match(_routines[i]))
            {
                _routines[i].Stop();
            }
        }
    }
}
