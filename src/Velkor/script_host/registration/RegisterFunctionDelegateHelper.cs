/*
 * Registers one closed delegate type per supported signature with the script domain, repeating the
 * whole list on each HelperRegister call while reusing the shared Instance.
 */
using System.Timers;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using Velkor.Interface;

namespace Velkor.Helper;

/// <summary>The delegate signatures, mostly with a result, that script methods are turned into.</summary>
public sealed class RegisterFunctionDelegateHelper : IRegisterHelper
{
    public static RegisterFunctionDelegateHelper? Instance { get; private set; }

    public static void HelperRegister(ScriptDomain appdomain)
    {
        Instance ??= new RegisterFunctionDelegateHelper();
        Instance.Register(appdomain);
    }

    public void Register(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        appdomain.RegisterDelegateAdapter<Func<Task<object>>>();
        // Has the parameter and result of a Predicate over EngineObject, for which
        // RegisterDelegateConvertorHelper registers a converter; the two entries from an Adaptor
        // to bool match its other predicates in the same way.
        appdomain.RegisterDelegateAdapter<Func<EngineObject, bool>>();
        appdomain.RegisterDelegateAdapter<Func<bool>>();
        appdomain.RegisterDelegateAdapter<Func<float>>();
        appdomain.RegisterDelegateAdapter<Func<Task>>();
        appdomain.RegisterDelegateAdapter<Func<IteratorAdapter.Adaptor, bool>>();
        appdomain.RegisterDelegateAdapter<Func<IteratorAdapter.Adaptor, string>>();
        appdomain.RegisterDelegateAdapter<Func<BehaviourAdapter.Adaptor, bool>>();
        appdomain.RegisterDelegateAdapter<Func<object, string>>();
        // The one signature here without a result; its parameters are those of
        // ElapsedEventHandler, which also has a converter in RegisterDelegateConvertorHelper.
        appdomain.RegisterDelegateAdapter<Action<object, ElapsedEventArgs>>();
    }
}
