using System.Reflection;
using System.Reflection.PortableExecutable;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Velkor.Engine.Scripting;

/// <summary>
/// A script assembly read and checked but not yet live. Going live rewrites, with Mono.Cecil, the call sites the
/// host asked for (redirections, delegate conversions) in the methods that have them; an image that needs no
/// rewriting goes in byte for byte.
/// </summary>
internal sealed class ScriptImage
{
    static readonly MethodInfo ConvertMethod = typeof(DelegateConversion).GetMethod(nameof(DelegateConversion.Convert))!;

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
        catch (Exception e) when (symbolBytes is not null && e is not BadImageFormatException && CanReadWithoutSymbols(imageBytes))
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
        var body = method.Body;
        var code = body.Instructions;
        var changed = false;
        var widened = false;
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
                if (!widened)
                {
                    // Inserted code can push a short branch out of its range; long forms first, short again after.
                    body.SimplifyMacros();
                    widened = true;
                }
                var convert = new GenericInstanceMethod(module.ImportReference(ConvertMethod));
                convert.GenericArguments.Add(constructor.DeclaringType);
                code.Insert(i + 1, Instruction.Create(OpCodes.Ldtoken, method.DeclaringType));
                code.Insert(i + 2, Instruction.Create(OpCodes.Call, convert));
                i += 2;
                changed = true;
            }
        }
        if (widened)
        {
            body.OptimizeMacros();
        }
        return changed;
    }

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

    static bool CanReadWithoutSymbols(byte[] image)
    {
        try
        {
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
