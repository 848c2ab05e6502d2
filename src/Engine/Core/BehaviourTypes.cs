using System.Collections.Concurrent;
using System.Reflection;

namespace Velkor.Engine;

/// <summary>
/// Finds, once per type, which per-frame calls a behaviour type overrides. Types that leave a phase alone are never
/// put on that phase's list, so ten thousand idle behaviours cost nothing per frame.
/// </summary>
internal static class BehaviourTypes
{
    static readonly ConcurrentDictionary<Type, BehaviourPhases> Cache = new();

    static readonly (string Method, Type[] Parameters, BehaviourPhases Phase)[] Candidates =
    [
        ("Start", [], BehaviourPhases.Start),
        ("Update", [], BehaviourPhases.Update),
        ("LateUpdate", [], BehaviourPhases.LateUpdate),
        ("FixedUpdate", [], BehaviourPhases.FixedUpdate),
        ("OnFocusChanged", [typeof(bool)], BehaviourPhases.FocusChanged),
    ];

    public static BehaviourPhases Of(Type type) => Cache.GetOrAdd(type, Find);

    static BehaviourPhases Find(Type type)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var phases = BehaviourPhases.None;
        foreach (var (name, parameters, phase) in Candidates)
        {
            var method = type.GetMethod(name, Flags, parameters);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
                && method.DeclaringType != typeof(Behaviour))
            {
                phases |= phase;
            }
        }
        return phases;
    }
}
