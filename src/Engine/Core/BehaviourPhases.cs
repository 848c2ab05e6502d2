namespace Velkor.Engine;

/// <summary>The per-frame lifecycle calls a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourPhases
{
    None = 0,
    Update = 1 << PhaseList.Update,
    LateUpdate = 1 << PhaseList.LateUpdate,
    FixedUpdate = 1 << PhaseList.FixedUpdate,
    FocusChanged = 1 << PhaseList.FocusChanged,
    Start = 1 << PhaseList.Start,
}
