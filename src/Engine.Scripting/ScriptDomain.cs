using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;
using Mono.Cecil.Cil;

namespace Velkor.Engine.Scripting;

/// <summary>
/// A container of script assemblies: one load context, collectible by default. Script code is JIT-compiled and
/// uses the host's real types. The host registers what script code needs (redirections, delegate converters) after loading
/// and before first use; the images go live on first use, rewritten as the registrations ask. Main thread, except
/// <see cref="FindType"/> and <see cref="StackTrace"/>.
/// </summary>
public sealed class ScriptDomain : ITypeSource
{
    readonly ScriptLoadContext _context;
    readonly List<ScriptImage> _pending = [];
    readonly List<Assembly> _assemblies = [];
    // Replaced whole when images go live, never changed in place, so lookups from other threads read it safely.
    volatile Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    readonly Dictionary<string, Redirection> _redirections = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Func<Delegate, Delegate>> _converters = [];
    readonly List<Type> _delegateAdapters = [];
    readonly List<CrossBindingAdaptor> _adaptors = [];
    bool _unloaded;
    bool _withSymbols;

    /// <summary>
    /// A new, empty domain. A collectible one can be unloaded and its code collected; the runtime does not
    /// recompile collectible code at its higher tier, so a domain that lives as long as the process (the game's)
    /// runs faster when it is not collectible.
    /// </summary>
    public ScriptDomain(string name = "scripts", bool collectible = true)
    {
        _context = new ScriptLoadContext(this, name, collectible);
        TypeResolver.AddSource(this);
    }

    public string Name => _context.Name!;

    public bool IsCollectible => _context.IsCollectible;

    public bool IsUnloaded => _unloaded;

    /// <summary>The script types by full name (nested types with '+'); loading them makes the images live.</summary>
    public IReadOnlyDictionary<string, Type> Types
    {
        get
        {
            GoLive();
            return _types;
        }
    }

    /// <summary>The live script assemblies, in load order.</summary>
    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            GoLive();
            return _assemblies;
        }
    }

    /// <summary>Every signature registered as a delegate adapter, in order; a repeated one appears again.</summary>
    public IReadOnlyList<Type> DelegateAdapters => _delegateAdapters;

    /// <summary>The domain that owns a script type, or null for host types.</summary>
    public static ScriptDomain? Of(Type type) =>
        AssemblyLoadContext.GetLoadContext(type.Assembly) is ScriptLoadContext context ? context.Domain : null;

    /// <summary>
    /// Reads and checks an assembly image, with optional portable-PDB symbols; a bad image or symbols that do not
    /// match throw <see cref="ScriptLoadException"/> and leave the domain as it was.
    /// </summary>
    public void LoadAssembly(Stream image, Stream? symbols = null, ISymbolReaderProvider? symbolReader = null)
    {
        ThrowIfUnloaded();
        var read = ScriptImage.Read(image, symbols, symbolReader);
        if (_pending.Any(p => p.Name == read.Name) || _assemblies.Any(a => a.GetName().Name == read.Name))
        {
            throw new ScriptLoadException($"The script domain already holds an assembly named '{read.Name}'.");
        }
        _pending.Add(read);
        _withSymbols |= symbols is not null;
    }

    /// <summary>
    /// Makes calls to a host method in script code call the handler instead: a public static method of the same
    /// shape, with the receiver first for an instance method. The first handler for a method stays; later ones
    /// are ignored and give false, as does a method that is null. Host code calling the method is untouched.
    /// </summary>
    public bool RegisterRedirection(MethodInfo? method, MethodInfo handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ThrowIfLive();
        if (method is null)
        {
            return false;
        }
        var redirection = Redirection.Check(method, handler);
        return _redirections.TryAdd(MemberKeys.Of(redirection.Method), redirection);
    }

    /// <summary>The handler in force for a host method, or null.</summary>
    public MethodInfo? RedirectionOf(MethodInfo method)
    {
        var definition = method.IsGenericMethod ? method.GetGenericMethodDefinition() : method;
        return _redirections.TryGetValue(MemberKeys.Of(definition), out var redirection) ? redirection.Handler : null;
    }

    /// <summary>
    /// Lets host code get a host view of script objects whose classes derive from the adaptor's host base. A
    /// second adaptor for a base already served is ignored and gives false.
    /// </summary>
    public bool RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        ThrowIfUnloaded();
        Type[] bases = adaptor.BaseType is { } single ? [single] : adaptor.BaseTypes ?? [];
        if (bases.Length == 0 || bases.Any(b => AdaptorFor(b) is not null))
        {
            return false;
        }
        _adaptors.Add(adaptor);
        return true;
    }

    /// <summary>The adaptor that serves script classes of this host base, or null.</summary>
    public CrossBindingAdaptor? AdaptorFor(Type hostBase) => _adaptors.Find(a => a.Serves(hostBase));

    /// <summary>Records a delegate signature script methods may be turned into.</summary>
    public void RegisterDelegateAdapter<TDelegate>() where TDelegate : Delegate => _delegateAdapters.Add(typeof(TDelegate));

    /// <summary>
    /// Wraps every delegate of this host type that script code creates with what the converter returns for it.
    /// A later converter for the same type replaces the earlier one.
    /// </summary>
    public void RegisterDelegateConverter<TDelegate>(Func<TDelegate, TDelegate> converter) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(converter);
        ThrowIfLive();
        _converters[typeof(TDelegate)] = created => converter((TDelegate)created)
            ?? throw new InvalidOperationException($"The converter for {typeof(TDelegate)} returned no delegate.");
    }

    public bool HasConverter(Type delegateType) => _converters.ContainsKey(delegateType);

    /// <summary>A type of the live script assemblies by full name, from any thread; null once unloaded.</summary>
    public Type? FindType(string fullName) => _unloaded ? null : _types.GetValueOrDefault(fullName);

    /// <summary>Creates an instance of a script type with the constructor that takes these arguments.</summary>
    public object CreateInstance(string fullName, params object?[] args)
    {
        var type = TypeOrThrow(fullName);
        return Unwrapped(() => Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null)!);
    }

    /// <summary>Creates an instance of a script type without running any constructor: every field holds its default.</summary>
    public object CreateBareInstance(string fullName) => RuntimeHelpers.GetUninitializedObject(TypeOrThrow(fullName));

    /// <summary>
    /// Calls a method of a script type by name: static when the instance is null. Among overloads the first whose
    /// parameters take the arguments is called. The script's own exception comes out unwrapped.
    /// </summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        var type = TypeOrThrow(typeName);
        args ??= [];
        var flags = BindingFlags.Public | BindingFlags.NonPublic | (instance is null ? BindingFlags.Static : BindingFlags.Instance)
            | BindingFlags.FlattenHierarchy;
        var method = type.GetMethods(flags).FirstOrDefault(m => m.Name == methodName && Accepts(m, args))
            ?? throw new MissingMethodException(
                $"The script type {typeName} has no {(instance is null ? "static" : "instance")} method {methodName} that takes these {args.Length} argument(s).");
        return Unwrapped(() => method.Invoke(instance, args));
    }

    /// <summary>
    /// The calling script code's stack, innermost first, one frame a line: host frames left out, file and line
    /// where the assembly was loaded with symbols.
    /// </summary>
    // Files and lines are asked for only where there can be some: looking them up reads the symbol files of every
    // host assembly on the stack, which without script symbols costs the first script log line of a game (its
    // entry point's, as it starts) milliseconds for nothing.
    public string StackTrace() => ScriptStackTrace.Of(new System.Diagnostics.StackTrace(1, fNeedFileInfo: _withSymbols), _context);

    /// <summary>
    /// Lets the assemblies go: the domain stops answering type lookups and, when collectible, the load context is
    /// unloaded, so the script code is collected once nothing else holds its objects. The code of a domain that is
    /// not collectible stays in memory, unreachable by name.
    /// </summary>
    public void Unload()
    {
        if (_unloaded)
        {
            return;
        }
        _unloaded = true;
        TypeResolver.RemoveSource(this);
        _pending.Clear();
        _assemblies.Clear();
        _types = new Dictionary<string, Type>(StringComparer.Ordinal);
        if (_context.IsCollectible)
        {
            _context.Unload();
        }
    }

    internal TDelegate Convert<TDelegate>(TDelegate created) where TDelegate : Delegate =>
        _converters.TryGetValue(typeof(TDelegate), out var convert) ? (TDelegate)convert(created) : created;

    void GoLive()
    {
        ThrowIfUnloaded();
        if (_pending.Count == 0)
        {
            return;
        }
        var pending = _pending.ToList();
        _pending.Clear();
        var types = new Dictionary<string, Type>(_types, StringComparer.Ordinal);
        foreach (var script in pending)
        {
            Assembly assembly;
            try
            {
                var (image, symbols) = script.Prepare(_redirections, _converters.Keys);
                using var imageStream = new MemoryStream(image, writable: false);
                using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
                assembly = _context.LoadFromStream(imageStream, symbolStream);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or InvalidOperationException or ArgumentException)
            {
                _types = types;
                throw new ScriptLoadException($"The script assembly '{script.Name}' could not be loaded: {e.Message}", e);
            }
            _assemblies.Add(assembly);
            foreach (var type in LoadableTypes(assembly))
            {
                types[type.FullName!] = type;
            }
        }
        _types = types;
    }

    static bool Accepts(MethodInfo method, object?[] args)
    {
        var parameters = method.GetParameters();
        return parameters.Length == args.Length && !method.ContainsGenericParameters
            && parameters.Zip(args).All(p => p.Second is null
                ? !p.First.ParameterType.IsValueType || Nullable.GetUnderlyingType(p.First.ParameterType) is not null
                : p.First.ParameterType.IsInstanceOfType(p.Second));
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A type that names a missing host member stays out; the rest of the script still runs.
            return e.Types.OfType<Type>();
        }
    }

    Type TypeOrThrow(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        GoLive();
        return _types.GetValueOrDefault(fullName)
            ?? throw new TypeLoadException($"The script domain '{Name}' has no type named '{fullName}'.");
    }

    void ThrowIfLive()
    {
        ThrowIfUnloaded();
        if (_assemblies.Count > 0)
        {
            throw new InvalidOperationException("Script code is already live; register before the first use of the domain.");
        }
    }

    void ThrowIfUnloaded()
    {
        if (_unloaded)
        {
            throw new InvalidOperationException($"The script domain '{Name}' has been unloaded.");
        }
    }

    static T Unwrapped<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
