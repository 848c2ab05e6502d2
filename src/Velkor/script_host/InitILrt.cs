using System.Reflection;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using ProtoBuf;
using ProtoBuf.Meta;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using Velkor.Helper;

/// <summary>
/// Prepares a freshly loaded script domain for the scripts, in a fixed order, before their entry point runs; the
/// registrations stay in force for the life of the domain. Where a signature names a script object it takes
/// <see cref="object"/>: a script object's type is its own class, unknown to the host.
/// </summary>
public static class InitILrt
{
    static readonly MethodInfo CreateForSerializerMethod =
        typeof(InitILrt).GetMethod(nameof(CreateForSerializer), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Any thread: the domain is the caller's alone until it is prepared; the boot loader then sets
    /// <see cref="Init.Inited"/>, on the main thread, where the scene's bindings wait for it.</summary>
    /// <exception cref="Exception">Whatever a registration throws leaves at once.</exception>
    public static void InitializeRuntime(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        RegisterCrossBindingAdaptorHelper.HelperRegister(appdomain);
        RegisterCLRMethodRedirectionHelper.HelperRegister(appdomain);
        RegisterMethodDelegateHelper.HelperRegister(appdomain);
        RegisterFunctionDelegateHelper.HelperRegister(appdomain);
        RegisterDelegateConvertorHelper.HelperRegister(appdomain);
        RegisterJsonMapperHelper.HelperRegister(appdomain);
        RegisterValueTypeBinderHelper.HelperRegister(appdomain);
        JsonMapper.RegisterRedirections(appdomain);
        RegisterSignatures(appdomain);
        // The generated fast-call bindings come here: script code calls host members directly, so there are none.
        // The serializer needs the script types themselves, and asking for them makes the script code live, after
        // which nothing more can be registered: so it comes last.
        HookSerializer(appdomain);
    }

    /// <summary>A new script object of the type with that full name, its constructor run, from the boot loader's domain.</summary>
    /// <exception cref="InvalidOperationException">No script domain has been loaded.</exception>
    public static object SerializerCreateInstance(string typeName) =>
        (Init.appdomain ?? throw new InvalidOperationException("No script domain has been loaded."))
            .CreateInstance(typeName);

    /// <summary>The type under which the serializer knows an object: a script object's is its script class.</summary>
    /// <exception cref="NullReferenceException"><paramref name="o"/> is null.</exception>
    public static Type SerializerGetRealType(object o) =>
        (o ?? throw new NullReferenceException("The serializer asked for the type of nothing.")).GetType();

    /// <summary>
    /// The serializer creates script messages through <see cref="SerializerCreateInstance"/>. It asks an object for
    /// its own type when it writes it, which for a script object is its script class, so
    /// <see cref="SerializerGetRealType"/> gives the same answer and needs no hook of its own.
    /// </summary>
    static void HookSerializer(ScriptDomain appdomain)
    {
        foreach (var type in appdomain.Types.Values)
        {
            if (type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters
                && type.IsDefined(typeof(ProtoContractAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                RuntimeTypeModel.Default.Add(type, applyDefaultBehaviour: true)
                    .SetFactory(CreateForSerializerMethod.MakeGenericMethod(type));
            }
        }
    }

    static T CreateForSerializer<T>() => (T)SerializerCreateInstance(typeof(T).FullName!);

    static void RegisterSignatures(ScriptDomain appdomain)
    {
        appdomain.RegisterDelegateAdapter<Action<string, JsonObject>>();
        Forward<Action<string, JsonObject>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<int, JsonObject>>();
        Forward<Action<int, JsonObject>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<int, string, object[]>>();
        Forward<Action<int, string, object[]>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<int, object>>();
        Forward<Action<int, object>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<AsyncOperation>>();
        appdomain.RegisterDelegateAdapter<Action<int, object>>();
        appdomain.RegisterDelegateAdapter<Action<int, string, object[]>>();
        appdomain.RegisterDelegateAdapter<Action<int, object[]>>();
        appdomain.RegisterDelegateAdapter<Action<string, object>>();
        appdomain.RegisterDelegateAdapter<Action<HubConnection, string>>();
        appdomain.RegisterDelegateAdapter<Action<HubConnection>>();
        appdomain.RegisterDelegateAdapter<Func<object, object, int>>();
        Forward<Comparison<object>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<List<object>, List<int>, List<int>, int>>();
        appdomain.RegisterDelegateAdapter<Action<List<object>>>();
        Forward<Action<List<object>, List<int>, List<int>, int>>(appdomain);
        Forward<Action<int, int>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<int, List<List<int>>, int>>();
        Forward<Action<int, List<List<int>>, int>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<int, List<List<int>>>>();
        Forward<Action<int, List<List<int>>>>(appdomain);
        Forward<Action<List<object>>>(appdomain);
        appdomain.RegisterDelegateAdapter<Func<int, int, int>>();
        appdomain.RegisterDelegateAdapter<Action<Action<object>>>();
        Forward<Comparison<int>>(appdomain);
        appdomain.RegisterDelegateAdapter<Func<List<int>, bool>>();
        Forward<Predicate<List<int>>>(appdomain);
        appdomain.RegisterDelegateAdapter<Func<List<object>, bool>>();
        Forward<Predicate<List<object>>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<PointerEventData>>();
        Forward<Action<PointerEventData>>(appdomain);
        appdomain.RegisterDelegateAdapter<Func<List<int>, List<int>, int>>();
        Forward<Comparison<List<int>>>(appdomain);
        appdomain.RegisterDelegateAdapter<Action<WebView, bool, string>>();
        Forward<Action<WebView, bool, string>>(appdomain);
        // The engine's web view hands a page's message over as its text.
        appdomain.RegisterDelegateAdapter<Action<WebView, string>>();
        Forward<Action<WebView, string>>(appdomain);
    }

    static void Forward<TDelegate>(ScriptDomain appdomain)
        where TDelegate : Delegate => RegisterDelegateConvertorHelper.Forward<TDelegate>(appdomain);
}
