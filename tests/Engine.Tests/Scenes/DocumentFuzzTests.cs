using System.Text;
using Xunit.Abstractions;

namespace Velkor.Engine.Tests.Scenes;

/// <summary>
/// Mutated copies of a document with every kind of field, made by a fixed seed, as a damaged or hostile bundle
/// could hold them: each builds its tree or fails with a <see cref="DocumentException"/> that names the document,
/// and a failed build leaves nothing in the scene; never another exception, or work out of proportion.
/// </summary>
public sealed class DocumentFuzzTests(ITestOutputHelper output)
{
    const string Document = """
        { "objects": [
          { "name": "Root", "id": "root", "active": true,
            "components": [
              { "type": "Velkor.Engine.Transform", "fields": { "localPosition": [1, 2, 3] } },
              { "type": "Velkor.Engine.Tests.Scenes.Probe", "id": "probe", "enabled": true, "fields": {
                "count": -7, "big": 9000000000, "speed": 2.5, "precise": 0.125, "flag": true, "label": "你好",
                "mood": "Stormy", "offset": [1, 2, 3], "numbers": [4, 5], "hidden": 42, "maybe": null,
                "stats": [ { "level": 3, "tags": ["a", "b"] } ], "single": { "level": 1 },
                "target": { "ref": "child" }, "partner": { "ref": "probe" }, "anchor": { "ref": "root" },
                "text": { "asset": "notes.txt" } } } ],
            "children": [ { "name": "Child", "id": "child", "active": false,
              "components": [ { "type": "Velkor.Engine.Tests.Scenes.Probe" } ], "children": [] } ] } ] }
        """;

    sealed class Notes(TextAsset notes) : IAssetResolver
    {
        public EngineObject? Resolve(string name, Type type) => name == notes.Name && type.IsInstanceOfType(notes) ? notes : null;
    }

    [Fact]
    public void Every_mutated_document_builds_or_fails_naming_itself_and_builds_nothing()
    {
        using var f = new EngineFixture();
        var assets = new Notes(new TextAsset("notes.txt", "hello"u8.ToArray()));
        var original = Encoding.UTF8.GetBytes(Document);
        var random = new Random(8128);
        var (built, refused) = (0, 0);
        for (var i = 0; i < FuzzInputs.Count(2000); i++)
        {
            var json = Encoding.UTF8.GetString(JsonMutator.Mutate(original, random));
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var root = EngineObject.Instantiate(TemplateObject.Parse("fuzzed", json, assets));
                Assert.Equal(1, SceneManager.GetActiveScene().RootCount);
                EngineObject.DestroyImmediate(root);
                built++;
            }
            catch (DocumentException error)
            {
                Assert.True(error.Message.StartsWith("fuzzed: ", StringComparison.Ordinal), $"\"{error.Message}\" for input {i}: {json}");
                refused++;
            }
            catch (Exception error)
            {
                Assert.Fail($"input {i} raised {error}: {json}");
            }
            Assert.True(SceneManager.GetActiveScene().RootCount == 0, $"input {i} left {SceneManager.GetActiveScene().RootCount} objects in the scene: {json}");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 1024L * json.Length + (4 << 20), $"{allocated} bytes allocated for input {i}: {json}");
        }
        output.WriteLine($"{built} built, {refused} refused");
        // The damage must reach past the JSON reader and the layout checks, or the test proves little.
        Assert.True(built > 0 && refused > 0, $"{built} built, {refused} refused");
        Assert.Empty(f.Errors);
    }
}
