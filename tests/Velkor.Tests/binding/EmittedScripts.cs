using System.Reflection;
using System.Reflection.Emit;
using Velkor.Engine;
using Velkor.Engine.Scripting;

namespace Velkor.Tests.binding;

/// <summary>
/// A script assembly made in the test: a <c>Velkor.Core.VkBehaviour</c> holding only the named fields and a class
/// "Derived" from it, loaded into a new domain handed to the boot loader as ready. It shows what a game whose
/// script base class lost a field does, which the compiled fixtures cannot, as each defines the base once.
/// </summary>
static class EmittedScripts
{
    public static ScriptDomain Start(string assemblyName, params string[] baseFields)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(assemblyName);
        var vkBase = module.DefineType("Velkor.Core.VkBehaviour", TypeAttributes.Public | TypeAttributes.Class);
        foreach (var field in baseFields)
        {
            vkBase.DefineField(field, field == "_sceneObject" ? typeof(SceneObject) : typeof(int), FieldAttributes.Public);
        }
        vkBase.DefineDefaultConstructor(MethodAttributes.Public);
        vkBase.CreateType();
        var derived = module.DefineType("HotUpdateScripts.Derived", TypeAttributes.Public | TypeAttributes.Class, vkBase);
        derived.DefineDefaultConstructor(MethodAttributes.Public);
        derived.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);

        var domain = new ScriptDomain(assemblyName);
        domain.LoadAssembly(new MemoryStream(image.ToArray()));
        Init.appdomain = domain;
        Init.Inited = true;
        return domain;
    }
}
