using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using System.Timers;
using Velkor.Engine;
using Velkor.Engine.Scripting;

namespace Velkor.Helper;

/// <summary>
/// How delegates that script code makes become the host's callbacks. Each converter holds the script's delegate and
/// forwards to it unchanged, except the one in force for the engine's argument-free callback: an exception from a
/// script's click handler there does not reach the click dispatch but surfaces afterwards, on its own, through the
/// main thread.
/// </summary>
public sealed class RegisterDelegateConvertorHelper
{
    static readonly Func<Action, Action> Deferred = held => () => RunDeferred(held);

    public static RegisterDelegateConvertorHelper? Instance { get; private set; }

    public static void HelperRegister(ScriptDomain appdomain)
    {
        Instance ??= new RegisterDelegateConvertorHelper();
        Instance.Register(appdomain);
    }

    public void Register(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        Forward<Action<string>>(appdomain);
        Forward<Action<bool>>(appdomain);
        Forward<WaitCallback>(appdomain);
        Forward<Action>(appdomain);
        Forward<Action<float>>(appdomain);
        Forward<UnhandledExceptionEventHandler>(appdomain);
        Forward<Predicate<EngineObject>>(appdomain);
        Forward<Predicate<object>>(appdomain);
        Forward<Action<int>>(appdomain);
        Forward<Action<JsonNode>>(appdomain);
        // Replaces the plain forwarder for the same type just above: this is the one in force.
        appdomain.RegisterDelegateConverter(Deferred);
        Forward<ThreadStart>(appdomain);
        Forward<Predicate<IteratorAdapter.Adaptor>>(appdomain);
        Forward<Predicate<BehaviourAdapter.Adaptor>>(appdomain);
        Forward<ElapsedEventHandler>(appdomain);
    }

    internal static void Forward<TDelegate>(ScriptDomain appdomain)
        where TDelegate : Delegate => appdomain.RegisterDelegateConverter(DelegateForwarder<TDelegate>.Convert);

    /// <summary>
    /// Runs the script's action at once; its exception goes to the async method's completion, which raises it later
    /// through the caller's synchronization context. Without one it would be raised on a pool thread and end the
    /// process, so there it is logged instead.
    /// </summary>
    static void RunDeferred(Action held)
    {
        if (SynchronizationContext.Current is null)
        {
            try
            {
                held();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            return;
        }
        RunAsync(held);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static async void RunAsync(Action held)
    {
        held();
        await Task.CompletedTask;
    }
}
