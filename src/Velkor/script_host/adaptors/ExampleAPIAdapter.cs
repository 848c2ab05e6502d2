using System.Reflection;
using Velkor.Engine.Scripting;

namespace ProjectAdapter;

/// <summary>Lets script classes derive from <see cref="ExampleAPI"/>.</summary>
public sealed class ExampleAPIAdapter : CrossBindingAdaptor
{
    /// <summary>The host method a script class may override; found once for the class.</summary>
    static readonly MethodInfo ExampleMethodBase = typeof(ExampleAPI).GetMethod(nameof(ExampleAPI.ExampleMethod))!;

    public override Type BaseType => typeof(ExampleAPI);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateInstance(ScriptDomain? appdomain, object instance) => new Adapter(appdomain, instance);

    /// <summary>
    /// Runs the script's override of <see cref="ExampleAPI.ExampleMethod"/>, or the host's own method when the
    /// script class has none. A script override that calls its base reaches the host's method directly, so the
    /// two never loop.
    /// </summary>
    public sealed class Adapter : ExampleAPI, IAdaptorInstance
    {
        readonly object instance;
        readonly ScriptDomain? appdomain;
        readonly MethodInfo? _override;

        public Adapter(ScriptDomain? appdomain, object instance)
        {
            this.instance = instance;
            this.appdomain = appdomain;
            _override = ScriptMethods.Find(instance.GetType(), nameof(ExampleMethod), 0) is { } method
                && method.GetBaseDefinition() == ExampleMethodBase ? method : null;
        }

        public object Instance => instance;

        public ScriptDomain? AppDomain => appdomain;

        public override void ExampleMethod()
        {
            if (_override is null)
            {
                base.ExampleMethod();
            }
            else
            {
                ScriptMethods.Invoke(_override, instance, null);
            }
        }

        public override string ToString() => ScriptMethods.TextOf(instance);
    }
}
