/*
 * Registers a fresh set of adaptors with each script domain it is given, and keeps no per-domain
 * state, so the one shared Instance can serve several domains.
 */
using ProjectAdapter;
using Velkor.Engine.Scripting;
using Velkor.Interface;

namespace Velkor.Helper;

/// <summary>The host bases script classes may derive from, each with its adaptor.</summary>
public sealed class RegisterCrossBindingAdaptorHelper : IRegisterHelper
{
    public static RegisterCrossBindingAdaptorHelper? Instance { get; private set; }

    public static void HelperRegister(ScriptDomain appdomain)
    {
        Instance ??= new RegisterCrossBindingAdaptorHelper();
        Instance.Register(appdomain);
    }

    public void Register(ScriptDomain appdomain)
    {
        // Rejects a null domain before the first adaptor is created.
        ArgumentNullException.ThrowIfNull(appdomain);
        // The AddComponent and GetComponent handlers in RegisterCLRMethodRedirectionHelper rely on
        // this adapter's nested Adaptor to carry script objects in the scene.
        appdomain.RegisterCrossBindingAdaptor(new BehaviourAdapter());
        appdomain.RegisterCrossBindingAdaptor(new IteratorAdapter());
        appdomain.RegisterCrossBindingAdaptor(new IAsyncStateMachineClassInheritanceAdaptor());
        appdomain.RegisterCrossBindingAdaptor(new ExceptionAdapter());
        appdomain.RegisterCrossBindingAdaptor(new ExtensibleMessageAdapter());
        appdomain.RegisterCrossBindingAdaptor(new ExampleAPIAdapter());
    }
}
