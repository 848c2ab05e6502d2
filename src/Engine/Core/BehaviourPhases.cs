namespace Velkor.Engine;

/// <summary>
/// The per-frame lifecycle calls a behaviour takes. The engine finds them once per type; a behaviour that forwards
/// its calls to an object it carries narrows them per instance with <see cref="Behaviour.TakePhases"/>.
/// </summary>
[Flags]
public enum BehaviourPhases
{
    None = 0,
    Update = 1 << PhaseList.Update,
    LateUpdate = 1 << PhaseList.LateUpdate,
    FixedUpdate = 1 << PhaseList.FixedUpdate,
    FocusChanged = 1 << PhaseList.FocusChanged,
    Start = 1 << PhaseList.Start,
}
