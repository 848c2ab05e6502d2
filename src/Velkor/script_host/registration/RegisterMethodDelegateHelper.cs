/*
 * Gives a script domain the list of callback signatures it should support, each as a closed Action
 * or Func type. Control runs from HelperRegister through the shared Instance to Register, which
 * makes the calls in a fixed order and stores nothing itself. Named delegate types with the same
 * shapes, such as WaitCallback, get their converters separately in
 * RegisterDelegateConvertorHelper.
 */
using Velkor.Engine;
using Velkor.Engine.Scripting;
using Velkor.Interface;
using zarn;

namespace Velkor.Helper;

/// <summary>
/// The delegate signatures, mostly without result, that script methods are turned into. A script object's type is
/// its own class, unknown here, so where a signature names a script object it takes <see cref="object"/>.
/// </summary>
public sealed class RegisterMethodDelegateHelper : IRegisterHelper
{
    public static RegisterMethodDelegateHelper? Instance { get; private set; }

    /// <summary>
    /// Instance is null until the first call here; later calls reuse it but still register
    /// everything again, so a newly created domain gets the full list.
    /// </summary>
    public static void HelperRegister(ScriptDomain appdomain)
    {
        Instance ??= new RegisterMethodDelegateHelper();
        Instance.Register(appdomain);
    }

    public void Register(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        appdomain.RegisterDelegateAdapter<Action<AssetRequest>>();
        appdomain.RegisterDelegateAdapter<Action<EngineObject>>();
        appdomain.RegisterDelegateAdapter<Action<object>>();
        // The only entry with a result; it has the shape of a Predicate over object.
        appdomain.RegisterDelegateAdapter<Func<object, bool>>();
        appdomain.RegisterDelegateAdapter<Action<List<EngineObject>>>();
        appdomain.RegisterDelegateAdapter<Action<Dictionary<string, EngineObject>>>();
        appdomain.RegisterDelegateAdapter<Action<bool>>();
        appdomain.RegisterDelegateAdapter<Action<float>>();
        // Matches the parameters of UnhandledExceptionEventHandler, whose sender is a plain
        // object.
        appdomain.RegisterDelegateAdapter<Action<object, UnhandledExceptionEventArgs>>();
        appdomain.RegisterDelegateAdapter<Action<bool>>();
        appdomain.RegisterDelegateAdapter<Action<bool, SceneObject>>();
        appdomain.RegisterDelegateAdapter<Action<int, int>>();
        appdomain.RegisterDelegateAdapter<Action<string>>();
        appdomain.RegisterDelegateAdapter<Action<object>>();
        appdomain.RegisterDelegateAdapter<Action<SceneObject>>();
        appdomain.RegisterDelegateAdapter<Action<Graphic, EngineObject>>();
        appdomain.RegisterDelegateAdapter<Action<Transform, EngineObject>>();
        appdomain.RegisterDelegateAdapter<Action<SceneObject>>();
        appdomain.RegisterDelegateAdapter<Action<int>>();
        // The second parameter is itself a delegate, so a script method of this shape is handed a
        // callback along with the scene object.
        appdomain.RegisterDelegateAdapter<Action<SceneObject, Action>>();
    }
}
