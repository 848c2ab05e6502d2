using System.Reflection;
using System.Runtime.CompilerServices;
using Velkor.Engine.Scripting;

/// <summary>Gives the standard async method builders a script state machine as a standard one.</summary>
public sealed class IAsyncStateMachineClassInheritanceAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IAsyncStateMachine);

    public override Type AdaptorType => typeof(IAsyncStateMachineAdaptor);

    public override object CreateInstance(ScriptDomain? appdomain, object instance) =>
        new IAsyncStateMachineAdaptor(appdomain, instance);

    /// <summary>
    /// Forwards the two state-machine members. A method that was not found is looked up again on the next call, and
    /// advancing a state machine without an advance method fails.
    /// </summary>
    public sealed class IAsyncStateMachineAdaptor(ScriptDomain? appDomain, object instance) : IAsyncStateMachine, IAdaptorInstance
    {
        readonly object instance = instance;
        readonly ScriptDomain? appDomain = appDomain;
        MethodInfo? _moveNext;
        MethodInfo? _setStateMachine;

        public object Instance => instance;

        public ScriptDomain? AppDomain => appDomain;

        /// <exception cref="MissingMethodException">The script class has no advance method.</exception>
        public void MoveNext()
        {
            _moveNext ??= ScriptMethods.Find(instance.GetType(), nameof(MoveNext), 0)
                ?? throw new MissingMethodException(instance.GetType().FullName, nameof(MoveNext));
            ScriptMethods.Invoke(_moveNext, instance, null);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            _setStateMachine ??= ScriptMethods.FindByName(instance.GetType(), nameof(SetStateMachine));
            if (_setStateMachine is not null)
            {
                ScriptMethods.Invoke(_setStateMachine, instance, [stateMachine]);
            }
        }

        public override string ToString() => ScriptMethods.TextOf(instance);
    }
}
