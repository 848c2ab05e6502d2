using Velkor.Engine.Scripting;

namespace Velkor.Tests.binding;

/// <summary>The compiled test script assembly, loaded into a script domain and handed to the boot loader as ready.</summary>
static class ShellScripts
{
    static readonly string Image = Path.Combine(AppContext.BaseDirectory, "scripts", "ShellScripts.dll");

    public static ScriptDomain Start()
    {
        var domain = new ScriptDomain("ShellScripts");
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(Image)));
        Init.appdomain = domain;
        Init.Inited = true;
        return domain;
    }

    /// <summary>A member of a script object by name, public or not.</summary>
    public static object? Get(object script, string member)
    {
        var type = script.GetType();
        const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        return type.GetField(member, Any)?.GetValue(script) ?? type.GetProperty(member, Any)?.GetValue(script);
    }
}
