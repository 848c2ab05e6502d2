using System.ComponentModel;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;

namespace Velkor.Engine.Scripting;

/// <summary>
/// What script code calls, once rewritten, instead of constructing a delegate of a host type that has a converter:
/// the same two arguments as the delegate's constructor, and a type of the script assembly that says which domain's
/// converter applies. Not for hand-written code.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class DelegateConversion
{
    public static TDelegate New<TDelegate, TScript>(object? target, IntPtr method) where TDelegate : Delegate
    {
        var created = Constructor<TDelegate>.Call(target, method);
        return AssemblyLoadContext.GetLoadContext(typeof(TScript).Assembly) is ScriptLoadContext context
            ? context.Domain.Convert(created)
            : created;
    }

    /// <summary>The delegate type's own constructor, called as the script's code would have called it.</summary>
    static class Constructor<TDelegate> where TDelegate : Delegate
    {
        public static readonly Func<object?, IntPtr, TDelegate> Call = Build();

        static Func<object?, IntPtr, TDelegate> Build()
        {
            var constructor = typeof(TDelegate).GetConstructor([typeof(object), typeof(IntPtr)])
                ?? throw new MissingMethodException($"{typeof(TDelegate)} has no delegate constructor.");
            var method = new DynamicMethod("New" + typeof(TDelegate).Name, typeof(TDelegate), [typeof(object), typeof(IntPtr)],
                typeof(DelegateConversion).Module, skipVisibility: true);
            var code = method.GetILGenerator();
            code.Emit(OpCodes.Ldarg_0);
            code.Emit(OpCodes.Ldarg_1);
            code.Emit(OpCodes.Newobj, constructor);
            code.Emit(OpCodes.Ret);
            return method.CreateDelegate<Func<object?, IntPtr, TDelegate>>();
        }
    }
}
