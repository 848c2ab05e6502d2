using System.Reflection;
using System.Reflection.PortableExecutable;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Velkor.Engine.Scripting;

/// <summary>
/// A script assembly read and checked but not yet live. Going live rewrites the call sites the host asked for
/// (redirections, delegate conversions): in place on the raw image where it can, otherwise with Mono.Cecil in the
/// methods that have such sites. An image that needs no rewriting goes in byte for byte.
/// </summary>
internal sealed class ScriptImage
{
    static readonly MethodInfo NewDelegate = typeof(DelegateConversion).GetMethod(nameof(DelegateConversion.New))!;

    readonly AssemblyDefinition _assembly;
    readonly byte[] _image;
    readonly byte[]? _symbols;

    ScriptImage(AssemblyDefinition assembly, byte[] image, byte[]? symbols)
    {
        _assembly = assembly;
        _image = image;
        _symbols = symbols;
    }

    public string Name => _assembly.Name.Name;

    public static ScriptImage Read(Stream image, Stream? symbols, ISymbolReaderProvider? symbolReader)
    {
        ArgumentNullException.ThrowIfNull(image);
        var imageBytes = ReadAll(image);
        var symbolBytes = symbols is null ? null : ReadAll(symbols);
        // Method bodies are decoded only where a rewrite needs them; their headers are checked here, so a cut or
        // damaged image fails now rather than when its code first runs.
        var parameters = new ReaderParameters(ReadingMode.Deferred)
        {
            InMemory = true,
            ReadSymbols = symbolBytes is not null,
            SymbolStream = symbolBytes is null ? null : new MemoryStream(symbolBytes, writable: false),
            SymbolReaderProvider = symbolBytes is null ? null : symbolReader ?? new PortablePdbReaderProvider(),
        };
        try
        {
            RawImage.CheckBodies(imageBytes);
            var assembly = AssemblyDefinition.ReadAssembly(new MemoryStream(imageBytes, writable: false), parameters);
            return new ScriptImage(assembly, imageBytes, symbolBytes);
        }
        catch (SymbolsNotMatchingException e)
        {
            throw new ScriptLoadException("The symbols do not belong to this script image.", e);
        }
        catch (Exception e) when (symbolBytes is not null && CanReadWithoutSymbols(imageBytes))
        {
            throw new ScriptLoadException("The symbols of the script image cannot be read: " + e.Message, e);
        }
        catch (Exception e)
        {
            throw new ScriptLoadException("The script image is not a valid assembly: " + e.Message, e);
        }
    }

    /// <summary>The image to load, rewritten where a registration asks for it, with its symbols.</summary>
    public (byte[] Image, byte[]? Symbols) Prepare(IReadOnlyDictionary<string, Redirection> redirections, IReadOnlyCollection<Type> convertedTypes)
    {
        if (redirections.Count == 0 && convertedTypes.Count == 0)
        {
            return (_image, _symbols);
        }
        if (ImagePatch.TryPatch(_image, redirections, convertedTypes.ToDictionary(MemberKeys.Of)) is { } patched)
        {
            return (patched, _symbols);
        }
        // A layout the in-place rewrite does not handle: decode and write the methods that need it.
        var module = _assembly.MainModule;
        var handlers = new Dictionary<MethodInfo, MethodReference>();
        var convertedDelegates = convertedTypes.Select(MemberKeys.Of).ToHashSet(StringComparer.Ordinal);
        var changed = false;
        using (var pe = new PEReader(new MemoryStream(_image, writable: false)))
        {
            var names = redirections.Values.Select(r => r.Method.Name).ToHashSet(StringComparer.Ordinal);
            var delegateNames = convertedTypes.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var token in RawImage.MethodsToRewrite(pe, names, delegateNames))
            {
                var method = (MethodDefinition)module.LookupToken(token);
                changed |= Rewrite(method, redirections, convertedDelegates, handlers);
            }
        }
        if (!changed)
        {
            return (_image, _symbols);
        }
        var image = new MemoryStream();
        var symbols = _symbols is null ? null : new MemoryStream();
        _assembly.Write(image, new WriterParameters
        {
            WriteSymbols = symbols is not null,
            SymbolStream = symbols,
            SymbolWriterProvider = symbols is null ? null : new PortablePdbWriterProvider(),
        });
        return (image.ToArray(), symbols?.ToArray());
    }

    static bool Rewrite(MethodDefinition method, IReadOnlyDictionary<string, Redirection> redirections,
        IReadOnlySet<string> convertedDelegates, Dictionary<MethodInfo, MethodReference> handlers)
    {
        var module = method.Module;
        var code = method.Body.Instructions;
        var changed = false;
        for (var i = 0; i < code.Count; i++)
        {
            var instruction = code[i];
            if ((instruction.OpCode == OpCodes.Call || instruction.OpCode == OpCodes.Callvirt)
                && instruction.Operand is MethodReference called
                && redirections.TryGetValue(MemberKeys.Of(called), out var redirection)
                // A constrained call needs callvirt and a managed pointer; such sites keep the host method.
                && (i == 0 || code[i - 1].OpCode != OpCodes.Constrained))
            {
                instruction.OpCode = OpCodes.Call;
                instruction.Operand = HandlerFor(module, redirection.Handler, called, handlers);
                changed = true;
            }
            else if (instruction.OpCode == OpCodes.Newobj && instruction.Operand is MethodReference constructor
                && convertedDelegates.Contains(MemberKeys.Of(constructor.DeclaringType)))
            {
                // The same arguments go to a factory that constructs the delegate and converts it.
                var create = new GenericInstanceMethod(module.ImportReference(NewDelegate));
                create.GenericArguments.Add(constructor.DeclaringType);
                create.GenericArguments.Add(Marker(module));
                instruction.OpCode = OpCodes.Call;
                instruction.Operand = create;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>A type of the script assembly that names it in a generic argument.</summary>
    static TypeDefinition Marker(ModuleDefinition module) =>
        module.Types.First(t => !t.HasGenericParameters && t.Name != "<Module>");

    static MethodReference HandlerFor(ModuleDefinition module, MethodInfo handler, MethodReference called,
        Dictionary<MethodInfo, MethodReference> handlers)
    {
        if (!handlers.TryGetValue(handler, out var imported))
        {
            imported = module.ImportReference(handler);
            handlers[handler] = imported;
        }
        if (called is not GenericInstanceMethod generic)
        {
            return imported;
        }
        var instance = new GenericInstanceMethod(imported);
        foreach (var argument in generic.GenericArguments)
        {
            instance.GenericArguments.Add(argument);
        }
        return instance;
    }

    /// <summary>Whether the image alone is sound, so that a failure to read it with its symbols is the symbols' fault.</summary>
    static bool CanReadWithoutSymbols(byte[] image)
    {
        try
        {
            RawImage.CheckBodies(image);
            using var _ = AssemblyDefinition.ReadAssembly(new MemoryStream(image, writable: false));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    static byte[] ReadAll(Stream stream)
    {
        if (stream is MemoryStream memory && memory.Position == 0)
        {
            return memory.ToArray();
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
