using ProtoBuf;
using Velkor.Engine.Scripting;

/// <summary>Lets script message classes implement the serializer's <see cref="IExtensible"/>.</summary>
public sealed class ExtensibleMessageAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IExtensible);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateInstance(ScriptDomain? appdomain, object instance) => new Adaptor(appdomain, instance);

    /// <summary>Forwards the extension lookup to the script's method; a script class without one has no extension.</summary>
    public sealed class Adaptor(ScriptDomain? appdomain, object instance) : IExtensible, IAdaptorInstance
    {
        readonly object instance = instance;
        readonly ScriptDomain? appdomain = appdomain;
        ScriptMethod _getExtensionObject = new(nameof(IExtensible.GetExtensionObject), 1, "ProtoBuf.IExtensible.GetExtensionObject");

        public object Instance => instance;

        public ScriptDomain? AppDomain => appdomain;

        public IExtension? GetExtensionObject(bool createIfMissing) =>
            _getExtensionObject.Call<IExtension>(instance, [createIfMissing]);

        public override string ToString() => ScriptMethods.TextOf(instance);
    }
}
