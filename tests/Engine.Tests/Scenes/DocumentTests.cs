/*
 * Checks how JSON documents become live scene objects and how bad documents are refused. Good
 * input goes through TemplateObject.Parse and EngineObject.Instantiate, and the fields of the copy
 * are compared with the values in the JSON. Bad input goes through SceneManager.LoadScene, which
 * logs the failure instead of throwing it. Doc wraps a block of fields in a fixed tree of two
 * objects, so a case about fields states nothing else, and OneAsset answers the asset lookup of
 * the good document.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.Scenes;

public class DocumentTests
{
    /// <summary>
    /// Documents name a component type by its full name as text, so this must match the namespace
    /// and name of Probe; a rename of the type does not reach this string.
    /// </summary>
    const string ProbeType = "Velkor.Engine.Tests.Scenes.Probe";

    sealed class OneAsset(EngineObject asset) : IAssetResolver
    {
        /// <summary>
        /// Both the name and the requested type have to match; any other request is answered with
        /// null, not with an exception.
        /// </summary>
        public EngineObject? Resolve(string name, Type type) => name == asset.Name && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>
    /// The argument goes in unescaped as the value of "fields", so it must be a whole JSON object
    /// with its own braces. With the $$ prefix single braces are literal JSON and double ones
    /// insert a value. A case can point a "ref" at the ids root, probe and child; the child's own
    /// Probe has neither an id nor fields.
    /// </summary>
    static string Doc(string fields) => $$"""
        { "objects": [
          { "name": "Root", "id": "root", "components": [ { "type": "{{ProbeType}}", "id": "probe", "fields": {{fields}} } ],
            "children": [ { "name": "Child", "id": "child", "components": [ { "type": "{{ProbeType}}" } ] } ] } ] }
        """;

    /// <summary>
    /// Awaiting the task rethrows any exception of the warm-up, and the ten-second limit turns a
    /// hang into a TimeoutException instead of a stalled run.
    /// </summary>
    [Fact]
    public async Task The_warm_up_reads_its_own_document_without_fault()
    {
        // A fault there would pass unseen on the pool, and the first scene would pay for the reader after all.
        var document = await SceneDocument.WarmUp().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, document.RootCount);
    }

    [Fact]
    public void Every_field_kind_is_read()
    {
        using var f = new EngineFixture();
        var asset = new TextAsset("notes.txt", "hello"u8.ToArray());
        // 9000000000 is beyond the range of an Int32, so it shows that "big" is read as a 64-bit
        // number. 2.5 and 0.125 are exact in binary, so the comparisons below need no tolerance.
        var template = TemplateObject.Parse("Kinds", Doc("""
            { "count": -7, "big": 9000000000, "speed": 2.5, "precise": 0.125, "flag": true, "label": "你好",
              "mood": "Stormy", "offset": [1, 2, 3], "numbers": [4, 5], "hidden": 42, "maybe": null,
              "stats": [ { "level": 3, "tags": ["a", "b"] } ], "single": { "level": 1 },
              "target": { "ref": "child" }, "partner": { "ref": "child" }, "anchor": { "ref": "root" },
              "text": { "asset": "notes.txt" } }
            """), new OneAsset(asset));

        var root = EngineObject.Instantiate(template);

        var probe = root.GetComponent<Probe>()!;
        var child = root.Transform.Find("Child")!.SceneObject;
        Assert.Equal((-7, 9000000000L, 2.5f, 0.125, true, "你好", Mood.Stormy), (probe.count, probe.big, probe.speed, probe.precise, probe.flag, probe.label, probe.mood));
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        Assert.Equal([4, 5], probe.numbers);
        Assert.Equal(42, probe.Hidden);
        Assert.Null(probe.maybe);
        Assert.Equal(["a", "b"], Assert.Single(probe.stats).tags);
        Assert.Equal(1, probe.single!.level);
        // One kind of "ref" yields what the field's type asks for: the id of an object gives the
        // object itself for target, its Probe for partner and its Transform for anchor. The
        // expected values come from the instantiated tree, so a reference to anything outside the
        // copy would fail.
        Assert.Same(child, probe.target);
        Assert.Same(child.GetComponent<Probe>(), probe.partner);
        Assert.Same(root.Transform, probe.anchor);
        Assert.Same(asset, probe.text);
    }

    /// <summary>
    /// Each row holds a label, a document and a fragment that the logged error must contain. The
    /// fragments pin how a place is written: object names joined by slashes, then component and
    /// list indexes counted from zero. In "bad list item" the second entry has true for its level,
    /// so the error must say 'stats'[1] and then 'level'. An object without a name is given by its
    /// index, as objects[0]. 3000000000 is refused because an Int32 ends at 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        { "not JSON", "{ \"objects\": [ ", "not valid JSON" },
        { "no objects array", "{ \"things\": [] }", "\"objects\" array" },
        { "object without a name", "{ \"objects\": [ { \"components\": [] } ] }", "objects[0]: a scene object needs a \"name\"" },
        { "unknown key", "{ \"objects\": [ { \"name\": \"A\", \"colour\": 1 } ] }", "object 'A': unknown key \"colour\"" },
        { "unknown component type", "{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"components\": [ { \"type\": \"No.Such.Type\" } ] } ] } ] }", "object 'A/B', component #0 (No.Such.Type): unknown component type 'No.Such.Type'" },
        { "an empty type name", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"\" } ] } ] }", "unknown component type ''" },
        // The runtime's own type syntax would reach into other assemblies by name: it names no component.
        { "a type name in the runtime's syntax", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"System.Collections.Generic.List`1[[System.Object, System.Private.CoreLib]]\" } ] } ] }", "unknown component type 'System.Collections.Generic.List`1[[" },
        { "a type that is not a component", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"System.String\" } ] } ] }", "not a component type" },
        { "two transforms", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Velkor.Engine.Transform\" }, { \"type\": \"Velkor.Engine.Transform\" } ] } ] }", "one transform" },
        { "duplicate id", "{ \"objects\": [ { \"name\": \"A\", \"id\": \"x\" }, { \"name\": \"B\", \"id\": \"x\" } ] }", "the id 'x' is used twice" },
        { "text for a number", Doc("{ \"count\": \"seven\" }"), "object 'Root', component #0 (" + ProbeType + "), field 'count': expected a number (Int32), found a text \"seven\"" },
        { "number too large", Doc("{ \"count\": 3000000000 }"), "3000000000 does not fit a Int32" },
        { "unknown enum name", Doc("{ \"mood\": \"Sunny\" }"), "expected a name of Mood (Calm, Stormy)" },
        { "short vector", Doc("{ \"offset\": [1, 2] }"), "field 'offset': expected an array of 3 numbers" },
        { "bad list item", Doc("{ \"stats\": [ { \"level\": 1 }, { \"level\": true } ] }"), "field 'stats'[1], field 'level': expected a number" },
        { "unknown field", Doc("{ \"sped\": 1 }"), "Probe has no serialized field 'sped'" },
        { "missing reference", Doc("{ \"target\": { \"ref\": \"nobody\" } }"), "no object or component has the id 'nobody'" },
        { "object reference to an asset field", Doc("{ \"text\": { \"ref\": \"root\" } }"), "a TextAsset is an asset" },
        { "missing asset", Doc("{ \"text\": { \"asset\": \"gone.txt\" } }"), "no asset 'gone.txt' of type TextAsset" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_names_itself_and_the_place_and_builds_nothing(string why, string json, string expected)
    {
        using var f = new EngineFixture();
        var source = new MemorySceneSource();
        source.Add("Broken", json);
        SceneManager.AddSource(source);

        // Additive loading keeps the active scene in place, so its root count can show below
        // whether a refused document left objects behind.
        var scene = SceneManager.LoadScene("Broken", LoadSceneMode.Additive);
        f.Frames(1);

        Assert.Null(scene);
        // One document may log one error: a follow-on error, from the load or from the frame run
        // after it, fails the test here.
        var error = Assert.Single(f.Errors).Message;
        Assert.Contains("Broken: ", error);
        // The composed message puts the row's label and the whole error into a failure, which
        // tells at once which rule broke.
        Assert.True(error.Contains(expected), $"{why}: the error '{error}' does not say '{expected}'");
        Assert.Null(SceneManager.GetSceneByName("Broken"));
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
    }

    /// <summary>
    /// Parse itself throws here, before anything is instantiated, whereas the scene load above
    /// turns a bad document into a logged error and a null scene.
    /// </summary>
    [Fact]
    public void A_template_has_exactly_one_root()
    {
        var error = Assert.Throws<DocumentException>(() =>
            TemplateObject.Parse("Pair", "{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"B\" } ] }"));
        Assert.Contains("exactly one root object", error.Message);
    }
}
