using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velkor.Engine;

/// <summary>
/// Finds, once per type, which per-frame calls a behaviour type overrides. Types that leave a phase alone are never
/// put on that phase's list, so ten thousand idle behaviours cost nothing per frame.
/// </summary>
internal static class BehaviourTypes
{
    // Weak keys: a script type must not stay loaded because its phases were once looked up.
    static readonly ConditionalWeakTable<Type, StrongBox<BehaviourPhases>> Cache = new();

    static readonly (string Method, Type[] Parameters, BehaviourPhases Phase)[] Candidates =
    [
        ("Start", [], BehaviourPhases.Start),
        ("Update", [], BehaviourPhases.Update),
        ("LateUpdate", [], BehaviourPhases.LateUpdate),
        ("FixedUpdate", [], BehaviourPhases.FixedUpdate),
        ("OnFocusChanged", [typeof(bool)], BehaviourPhases.FocusChanged),
    ];

    public static BehaviourPhases Of(Type type) => Cache.GetValue(type, t => new StrongBox<BehaviourPhases>(Find(t))).Value;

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
