using System.Collections;
using Velkor.Engine.Scripting;

/// <summary>Gives host code (the routine runner first of all) a script iterator as a standard one.</summary>
public sealed class IteratorAdapter : CrossBindingAdaptor
{
    public override Type? BaseType => null;

    public override Type[] BaseTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateInstance(ScriptDomain? appdomain, object instance) => new Adaptor(appdomain, instance);

    /// <summary>
    /// Forwards each iterator member to the script method of the same role. An iterator class without an advance
    /// method ends at once; one without a current item yields null.
    /// </summary>
    public sealed class Adaptor(ScriptDomain? appdomain, object instance) : IEnumerator<object?>, IAdaptorInstance
    {
        readonly object instance = instance;
        readonly ScriptDomain? appdomain = appdomain;
        ScriptMethod _current = new("get_Current", 0, "System.Collections.IEnumerator.get_Current");
        ScriptMethod _dispose = new("Dispose", 0, "System.IDisposable.Dispose");
        ScriptMethod _moveNext = new("MoveNext", 0);
        ScriptMethod _reset = new("Reset", 0);

        public object Instance => instance;

        public ScriptDomain? AppDomain => appdomain;

        public object? Current => _current.Call<object>(instance);

        /// <exception cref="InvalidCastException">The script's advance method returned something other than a boolean.</exception>
        public bool MoveNext() => _moveNext.Find(instance) is { } method
            && (bool)(ScriptMethods.Invoke(method, instance, null)
                ?? throw new InvalidCastException($"{instance.GetType().FullName}.MoveNext returned null, not a boolean."));

        public void Reset() => _reset.Call<object>(instance);

        public void Dispose() => _dispose.Call<object>(instance);

        public override string ToString() => ScriptMethods.TextOf(instance);
    }
}
