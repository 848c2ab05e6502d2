using System.Reflection;
using System.Runtime.CompilerServices;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using Velkor.Helper;

namespace Velkor.Tests.script_host.boot;

/// <summary>
/// Development mode loads the scripts again at each save: what the host learnt of the scripts loaded before must
/// then let them go, while the shipped game keeps its one domain for its whole life.
/// </summary>
public sealed class ScriptReleaseTests : IDisposable
{
    public void Dispose() => JsonMapper.Reset();

    static bool Collected(WeakReference reference)
    {
        for (var i = 0; i < 50 && reference.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !reference.IsAlive;
    }

    static void WriteMark<T>(T value, JsonWriter writer) => writer.Write("mark");

    /// <summary>
    /// A script class with an exporter of its own, as scripts register them, written and read by the JSON mapper in a
    /// domain then unloaded; its assembly weakly held.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference MappedAndUnloaded()
    {
        var domain = new ScriptDomain("mapped");
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "scripts", "ScriptFixture.dll"))));
        var type = domain.Types["ScriptFixture.Clicks"];
        var exporter = typeof(ScriptReleaseTests).GetMethod(nameof(WriteMark), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        typeof(JsonMapper).GetMethod(nameof(JsonMapper.RegisterExporter))!.MakeGenericMethod(type)
            .Invoke(null, [exporter.CreateDelegate(typeof(Action<,>).MakeGenericType(type, typeof(JsonWriter)))]);
        Assert.Equal("\"mark\"", JsonMapper.ToJson(domain.CreateInstance(type.FullName!)));
        Assert.IsType(type, JsonMapper.ToObject("{}", type));
        domain.Unload();
        return new WeakReference(type.Assembly);
    }

    [Fact]
    public void A_script_class_the_JSON_mapper_read_and_wrote_is_released_once_forgotten()
    {
        var mapped = MappedAndUnloaded();

        ScriptRelease.Forget();

        Assert.True(Collected(mapped), "the JSON mapper still holds the unloaded scripts");
        // The mapper works as before for the next scripts, with the host's own forms registered again.
        RegisterJsonMapperHelper.HelperRegister(null!);
        Assert.Equal("\"1.5\"", JsonMapper.ToJson(1.5f));
    }

    [Fact]
    public void In_development_scripts_loaded_again_start_anew_and_the_log_says_what_the_serializer_keeps_of_the_old()
    {
        using var boot = ScriptBoot.Development(symbols: null, TimeSpan.Zero);
        boot.Load();
        var first = Init.appdomain!;
        Assert.True(first.IsCollectible);

        boot.Load();

        Assert.True(first.IsUnloaded);
        Assert.Equal(2, boot.EntryCalls);
        // The fixture's message class went to the serializer, which cannot forget it (the serializer is the
        // process's, so earlier domains may add theirs to the count).
        Assert.Contains(boot.Engine.Log, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The message serializer keeps ", StringComparison.Ordinal)
            && e.Message.Contains(" message type(s) of scripts swapped out", StringComparison.Ordinal));
        Assert.Empty(boot.Engine.Errors);
    }
}
