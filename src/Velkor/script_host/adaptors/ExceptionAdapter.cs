using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;
using Velkor.Engine.Scripting;

/// <summary>Lets script classes derive from <see cref="Exception"/>.</summary>
public sealed class ExceptionAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Exception);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateInstance(ScriptDomain? appdomain, object instance) => new Adaptor(appdomain, instance);

    /// <summary>
    /// A standard exception carrying a script exception. Its members are declared anew rather than overridden:
    /// host code that holds it as a plain <see cref="Exception"/> sees the standard exception's own values, while
    /// code that holds it as an <see cref="Adaptor"/> reaches the script's. A member the script class does not
    /// have gives null, and a setter it lacks does nothing.
    /// </summary>
    /// <remarks>A script member whose result is not of the member's type fails with an <see cref="InvalidCastException"/>.</remarks>
    public sealed class Adaptor(ScriptDomain? appdomain, object instance) : Exception, IAdaptorInstance
    {
        readonly object instance = instance;
        readonly ScriptDomain? appdomain = appdomain;
        ScriptMethod _message = new("get_Message", 0);
        ScriptMethod _data = new("get_Data", 0);
        ScriptMethod _getBaseException = new(nameof(GetBaseException), 0);
        ScriptMethod _innerException = new("get_InnerException", 0);
        ScriptMethod _targetSite = new("get_TargetSite", 0);
        ScriptMethod _stackTrace = new("get_StackTrace", 0);
        ScriptMethod _getHelpLink = new("get_HelpLink", 0);
        ScriptMethod _setHelpLink = new("set_HelpLink", 1);
        ScriptMethod _getSource = new("get_Source", 0);
        ScriptMethod _setSource = new("set_Source", 1);
        ScriptMethod _toString = new(nameof(ToString), 0);
        ScriptMethod _getObjectData = new(nameof(GetObjectData), 2);
        ScriptMethod _getType = new(nameof(GetType), 0);

        public object Instance => instance;

        public ScriptDomain? AppDomain => appdomain;

        public new string? Message => _message.Call<string>(instance);

        public new IDictionary? Data => _data.Call<IDictionary>(instance);

        public new Exception? GetBaseException() => _getBaseException.Call<Exception>(instance);

        public new Exception? InnerException => _innerException.Call<Exception>(instance);

        public new MethodBase? TargetSite => _targetSite.Call<MethodBase>(instance);

        public new string? StackTrace => _stackTrace.Call<string>(instance);

        public new string? HelpLink
        {
            get => _getHelpLink.Call<string>(instance);
            set => _setHelpLink.Call<object>(instance, [value]);
        }

        public new string? Source
        {
            get => _getSource.Call<string>(instance);
            set => _setSource.Call<object>(instance, [value]);
        }

        public new string? ToString() => _toString.Call<string>(instance);

        public new void GetObjectData(SerializationInfo info, StreamingContext context) =>
            _getObjectData.Call<object>(instance, [info, context]);

        public new Type? GetType() => _getType.Call<Type>(instance);
    }
}
