using System.Reflection;
using Velkor.Engine.Scripting;
using Velkor.Interface;

namespace Velkor.Helper;

/// <summary>
/// The engine's vectors and quaternions for script code: each binder's operators and members become redirections to
/// handlers that call the engine's own operations. Script code already holds these values unboxed, so the binders
/// change no result; their constructors stay the engine's, as the domain redirects calls, not object creation.
/// </summary>
public sealed class RegisterValueTypeBinderHelper : IRegisterHelper
{
    public static RegisterValueTypeBinderHelper? Instance { get; private set; }

    public static void HelperRegister(ScriptDomain appdomain)
    {
        Instance ??= new RegisterValueTypeBinderHelper();
        Instance.Register(appdomain);
    }

    public void Register(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ValueTypeBinder[] binders = [new Vector3Binder(), new QuaternionBinder(), new Vector2Binder()];
        foreach (var binder in binders)
        {
            binder.RegisterRedirections(r =>
            {
                if (r.Member is MethodInfo method)
                {
                    appdomain.RegisterRedirection(method, r.Handler);
                }
            });
        }
    }
}
