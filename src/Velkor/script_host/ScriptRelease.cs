using System.Reflection;
using System.Reflection.Metadata;
using ProtoBuf.Meta;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;

/// <summary>
/// Development mode swaps in new scripts at each save and lets the old ones go: what the host keeps about script
/// types beyond one call must go with them, or their code stays in memory as long as the player runs. The JSON
/// mapper's options keep a converter per type they read or wrote, and the runtime's JSON library the accessors it
/// made for their members; both are forgotten, and the next domain sets up again what it needs, as at the first
/// start. The message serializer cannot forget a type once given one, so a swap says how many it keeps. The
/// shipped game loads its scripts once and keeps all of it.
/// </summary>
public static class ScriptRelease
{
    /// <summary>Forgets what the host learnt of the script types of domains that were unloaded.</summary>
    public static void Forget()
    {
        JsonMapper.Reset();
        ClearLibraryCaches();
        var kept = RuntimeTypeModel.Default.GetTypes().OfType<MetaType>().Count(m => ScriptDomain.Of(m.Type) is { IsUnloaded: true, IsCollectible: true });
        if (kept > 0)
        {
            Debug.LogWarning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The message serializer keeps {kept} message type(s) of scripts swapped out, and with them their code, until the player exits: it cannot forget a type."));
        }
    }

    /// <summary>
    /// The libraries' caches of types and members are cleared through the hook they expose for code that changes
    /// while the process runs: a static ClearCache(Type[]?) on each type their assembly names as its update handler.
    /// </summary>
    static void ClearLibraryCaches()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var handler in assembly.GetCustomAttributes<MetadataUpdateHandlerAttribute>())
            {
                var clear = handler.HandlerType.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Type[])]);
                try
                {
                    clear?.Invoke(null, [null]);
                }
                catch (TargetInvocationException e)
                {
                    Debug.LogWarning($"The caches of {assembly.GetName().Name} could not be cleared for the new scripts: {e.InnerException?.Message}");
                }
            }
        }
    }
}
