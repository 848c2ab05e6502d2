/*
 * Checks what remains of a script domain after Unload: whether its assembly can be garbage
 * collected and whether its types can still be found by name. One test drives the script through
 * scene loading and frames before it lets go, and watches the assembly through a weak reference.
 * The others compare TypeResolver's answers before and after domains are unloaded.
 */
using System.Runtime.CompilerServices;

namespace Velkor.Engine.Scripting.Tests;

public sealed class UnloadTests
{
    const string Scene = """
        { "objects": [ { "name": "spun", "components": [ { "type": "ScriptFixture.Spinner", "fields": { "speed": 2.5 } } ] } ] }
        """;

    [Fact]
    public void A_used_script_assembly_is_collected_after_unload()
    {
        var collected = UseAndUnload();

        // Unloading a collectible assembly finishes only when the collector finds no references,
        // and finalizers may free objects that a later collection reclaims, so several rounds are
        // allowed. The loop ends early once the assembly is gone.
        for (var i = 0; i < 20 && collected.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(collected.IsAlive, "something still holds the script assembly");
    }

    /// <summary>
    /// Loads the fixture and touches every engine cache keyed by type: a scene document names the script behaviour
    /// (type by name, serialized fields), frames run its per-frame call (lifecycle phases), a click calls it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference UseAndUnload()
    {
        // Domain, spinner and engine are locals of this method, which is kept from being inlined
        // so that no stack slot of the calling test keeps them alive during the collections.
        var domain = ScriptFiles.Load();
        var assembly = new WeakReference(domain.Assemblies[0]);
        using (var engine = new EngineFixture())
        {
            var source = new MemorySceneSource();
            source.Add("Spun", Scene);
            SceneManager.AddSource(source);
            SceneManager.LoadScene("Spun");
            engine.Frames(3);
            var spinner = SceneObject.Find("spun")!.GetComponents().Single(c => c.GetType().FullName == "ScriptFixture.Spinner");
            // The expected 5 is twice the speed of 2.5 in the scene document, so the field value
            // must have reached the script.
            Assert.Equal(5f, domain.Invoke("ScriptFixture.Spinner", "get_Turned", spinner));
            EngineObject.Destroy(SceneObject.Find("spun"));
            engine.Frames(1);
        }
        domain.Unload();
        return assembly;
    }

    [Fact]
    public void Type_lookup_by_name_is_answered_by_the_newest_open_domain_only()
    {
        var older = ScriptFiles.Load();
        var newer = ScriptFiles.Load();
        _ = older.Types;
        _ = newer.Types;

        // Both domains loaded the same image, yet their Spinner types are distinct objects, so
        // comparing by reference tells which domain answered.
        Assert.Same(newer.Types["ScriptFixture.Spinner"], TypeResolver.Find("ScriptFixture.Spinner"));
        newer.Unload();
        Assert.Same(older.Types["ScriptFixture.Spinner"], TypeResolver.Find("ScriptFixture.Spinner"));
        older.Unload();
        Assert.Null(TypeResolver.Find("ScriptFixture.Spinner"));
        Assert.Null(older.FindType("ScriptFixture.Spinner"));
        // An unloaded domain throws InvalidOperationException here, not the TypeLoadException a
        // loaded one gives for an unknown type.
        Assert.Throws<InvalidOperationException>(() => older.CreateInstance("ScriptFixture.Spinner"));
    }

    [Fact]
    public void A_domain_that_is_not_collectible_stops_answering_when_unloaded()
    {
        var domain = new ScriptDomain("kept", collectible: false);
        domain.LoadAssembly(new MemoryStream(ScriptFiles.Image));
        var spinner = domain.Types["ScriptFixture.Spinner"];

        Assert.False(domain.IsCollectible);
        // The runtime cannot unload such an assembly, so the null at the end comes from the domain
        // withdrawing its types, not from collection.
        Assert.False(spinner.Assembly.IsCollectible);
        Assert.Same(spinner, TypeResolver.Find("ScriptFixture.Spinner"));
        domain.Unload();
        Assert.Null(TypeResolver.Find("ScriptFixture.Spinner"));
    }
}
