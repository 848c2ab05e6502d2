using System.Reflection;
using System.Reflection.Emit;
using Velkor.Core;

namespace Velkor.Tests.script_host.boot;

/// <summary>An entry point that does not return holds the main thread: the log says which one, and while it runs.</summary>
public sealed class EntryPointWatchTests
{
    /// <summary>A script assembly whose entry point sleeps <paramref name="milliseconds"/> before it returns.</summary>
    static byte[] SlowScripts(int milliseconds)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("HotUpdateScripts"), typeof(object).Assembly);
        var program = assembly.DefineDynamicModule("HotUpdateScripts")
            .DefineType("HotUpdateScripts.Program", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var il = program.DefineMethod("RunGame", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, milliseconds);
        il.Emit(OpCodes.Call, typeof(Thread).GetMethod(nameof(Thread.Sleep), [typeof(int)])!);
        il.Emit(OpCodes.Ret);
        program.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }

    [Fact]
    public void An_entry_point_still_running_past_the_limit_is_named_in_the_log_and_one_that_returns_in_time_is_not()
    {
        const string key = "sixteen-byte-key";
        using (var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(SlowScripts(1500), key)!))
        {
            Init.EntryPointWatchLimit = TimeSpan.FromMilliseconds(200);
            boot.Load(key);
            Assert.Contains(boot.Engine.Log, e => e.Message.Contains(
                "The scripts' entry point HotUpdateScripts.Program.RunGame has run for 0.2 s without returning", StringComparison.Ordinal));
        }
        using (var boot = ScriptBoot.Runtime(CryptoHelper.AesEncrypt(SlowScripts(0), key)!))
        {
            Init.EntryPointWatchLimit = TimeSpan.FromMilliseconds(500);
            boot.Load(key);
            Thread.Sleep(800);
            Assert.True(Init.Inited);
            Assert.DoesNotContain(boot.Engine.Log, e => e.Message.Contains("without returning", StringComparison.Ordinal));
        }
    }
}
