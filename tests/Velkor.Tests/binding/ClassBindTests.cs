/*
 * Checks how ClassBind turns entries, each naming a script class and the texts of its fields, into
 * script objects held by adaptor components on a scene object. Some tests call AddClass directly
 * on a binder; others fill ScriptsToBind and let engine frames drive the binding. Results are read
 * back by reflection through ShellScripts.Get, and failures through the errors that the engine
 * fixture collects. The tests lean on static state, namely Init's flag and script domain, the
 * asset delegate and the active scene, so a test that needs another state sets it before the
 * binder acts.
 */
using System.Globalization;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using zarn;
using Kind = Velkor.Core._ClassField.FieldType;

namespace Velkor.Tests.binding;

/// <summary>A host component whose type name holds "Image" without being one.</summary>
public sealed class ImageFrame : Behaviour
{
}

public sealed class ClassBindTests : IDisposable
{
    /// <summary>
    /// Initializers run in textual order, so the engine fixture exists before the script domain is
    /// loaded and Init is marked ready. xUnit makes a new instance for each test case, theory rows
    /// included, so both are started afresh each time.
    /// </summary>
    readonly EngineFixture _f = new();
    readonly ScriptDomain _domain = ShellScripts.Start();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// RequireBindFields follows from the fields given: Entry("Plain") has it false with an empty
    /// list. Namespace keeps its default, which appears as HotUpdateScripts in the expected error
    /// messages.
    /// </summary>
    static _ClassBind Entry(string cls, params _ClassField[] fields) => new()
    {
        Class = cls,
        RequireBindFields = fields.Length > 0,
        Fields = [.. fields],
    };

    static _ClassField Field(Kind kind, string name, string value) => new() { fieldType = kind, fieldName = name, value = value };

    /// <summary>
    /// The host is active from the start and ScriptsToBind keeps its default, so the scripts on it
    /// come from the test's own AddClass calls.
    /// </summary>
    static (ClassBind Binder, SceneObject Host) Binder(string name = "Host")
    {
        var host = new SceneObject(name);
        return (host.AddComponent<ClassBind>(), host);
    }

    /// <summary>A binding as a scene brings it: its entries are in place before the component is created.</summary>
    static (ClassBind Binder, SceneObject Host) SceneBinder(params _ClassBind?[] entries)
    {
        var host = new SceneObject("Host");
        // An inactive host holds the component's start back until SetActive(true) below. Without
        // this the binder could start before its entries are assigned.
        host.SetActive(false);
        var binder = host.AddComponent<ClassBind>();
        binder.ScriptsToBind = entries;
        host.SetActive(true);
        return (binder, host);
    }

    /// <summary>
    /// The index counts adaptors in the order they were added, one for each class bound. It throws
    /// when there are not that many.
    /// </summary>
    static object ScriptOn(SceneObject host, int index = 0) =>
        host.GetComponents<BehaviourAdapter.Adaptor>()[index].Instance!;

    string[] Errors() => [.. _f.Errors.Select(e => e.Message)];

    /// <summary>
    /// Rows sit on the edges of what is accepted: the lowest short, the highest ushort and ulong,
    /// surrounding blanks, a leading plus and an exponent for a float. For bools only the word
    /// "true", in whatever case, gives true.
    /// </summary>
    public static TheoryData<Kind, string, string, object?> Values => new()
    {
        { Kind.Short, "s", "-32768", (short)-32768 },
        { Kind.UShort, "us", " 65535 ", (ushort)65535 },
        { Kind.Int, "i", "40000", 40000 },
        { Kind.UInt, "ui", "+7", 7u },
        { Kind.Long, "l", "-9000000000", -9000000000L },
        { Kind.ULong, "ul", "18446744073709551615", ulong.MaxValue },
        { Kind.Float, "f", "2.5e3", 2500f },
        { Kind.Decimal, "m", "12.75", 12.75m },
        { Kind.Double, "d", "-0.125", -0.125 },
        { Kind.String, "text", "你好, world", "你好, world" },
        { Kind.Bool, "flag", "True", true },
        { Kind.Bool, "flag", "yes", false },
        { Kind.Bool, "flag", "1", false },
        { Kind.String, "Title", "by property", "by property" },
        { Kind.Int, "shared", "12", 12 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_read_from_its_text_and_assigned_to_the_field_or_property(Kind kind, string member, string text, object? expected)
    {
        var (binder, host) = Binder();
        var entry = Entry("Bound", Field(kind, member, text));

        binder.AddClass(entry);

        Assert.Equal(expected, ShellScripts.Get(ScriptOn(host), member));
        Assert.True(entry.BoundData);
        // This also shows that "yes" and "1" are read as false without complaint, unlike a number
        // that cannot be parsed.
        Assert.Empty(Errors());
    }

    [Fact]
    public void Numbers_mean_the_same_whatever_the_culture_of_the_device()
    {
        // The current culture outlives this method's own steps, so it is put back in the finally
        // block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var (binder, host) = Binder();
            // German swaps the roles of dot and comma. Read that way, "1.5" would become 15 and
            // "1,5" would become 1.5. The expected 1.5 and the single error show that the dot is
            // the decimal mark and that a comma is refused, not taken as a thousands separator.
            binder.AddClass(Entry("Bound", Field(Kind.Double, "d", "1.5"), Field(Kind.Float, "f", "1,5")));

            Assert.Equal(1.5, ShellScripts.Get(ScriptOn(host), "d"));
            Assert.Equal(0f, ShellScripts.Get(ScriptOn(host), "f"));
            Assert.Single(Errors());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Rows fail for different reasons: 40000 is above the short maximum of 32767, -1 is below
    /// zero, and "12abc" has trailing letters. .NET parses "1e39" as a float to infinity and "NaN"
    /// to a value, so a successful parse alone is not enough. An exponent is refused for a decimal
    /// though a float takes it. The kept -1 is what the script itself gives the field i.
    /// </summary>
    public static TheoryData<Kind, string, string, object?> Failures => new()
    {
        { Kind.Short, "s", "40000", (short)0 },
        { Kind.UInt, "ui", "-1", 0u },
        { Kind.Int, "i", "12abc", -1 },
        { Kind.Int, "i", "", -1 },
        { Kind.Float, "f", "1e39", 0f },
        { Kind.Double, "d", "NaN", 0.0 },
        { Kind.Decimal, "m", "1e3", 0m },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_text_that_gives_no_value_of_the_kind_is_logged_and_the_field_keeps_its_default(Kind kind, string member, string text, object? kept)
    {
        var (binder, host) = Binder();

        binder.AddClass(Entry("Bound", Field(kind, member, text)));

        Assert.Equal(kept, ShellScripts.Get(ScriptOn(host), member));
        var error = Assert.Single(Errors());
        // The failing text is part of the message, so 40000 for s reads "s获取值40000出错：", and for
        // the empty text the two halves meet. The reason that follows is left unchecked; only the
        // closing words are compared.
        Assert.StartsWith($"[Velkor Error] 自动绑定Host出错：HotUpdateScripts.Bound.{member}获取值{text}出错：", error);
        Assert.EndsWith("，已跳过", error);
    }

    [Fact]
    public void A_failed_field_is_skipped_while_the_earlier_ones_keep_their_values_and_mark_the_entry_bound()
    {
        var (binder, host) = Binder();
        var entry = Entry("Bound", Field(Kind.Int, "i", "5"), Field(Kind.Short, "s", "40000"), Field(Kind.String, "text", "after"));

        binder.AddClass(entry);

        var script = ScriptOn(host);
        // The third value arrives although the second failed, so a failure costs one field and not
        // the rest of the entry.
        Assert.Equal((5, (short)0, "after"), ((int)ShellScripts.Get(script, "i")!, (short)ShellScripts.Get(script, "s")!, (string?)ShellScripts.Get(script, "text")));
        Assert.True(entry.BoundData);
    }

    [Fact]
    public void Bool_texts_are_left_lower_cased_in_the_entry()
    {
        var field = Field(Kind.Bool, "flag", "TRUE");

        Binder().Binder.AddClass(Entry("Bound", field));

        // The lowering is written back to the caller's own field object, so an entry is not left
        // unchanged by being bound.
        Assert.Equal("true", field.value);
    }

    [Fact]
    public void Names_of_missing_members_and_unknown_kinds_are_skipped_silently()
    {
        var (binder, host) = Binder();
        // Each field drops out at a different step. Kind 99 is not a known kind and no object is
        // called "Nowhere", so neither yields a value; "5" is read as a number but finds no member
        // to go to.
        var entry = Entry("Bound", Field((Kind)99, "i", "5"), Field(Kind.SceneObject, "target", "Nowhere"), Field(Kind.Int, "noSuchMember", "5"));

        binder.AddClass(entry);

        Assert.Equal(-1, ShellScripts.Get(ScriptOn(host), "i"));
        Assert.Empty(Errors());
        Assert.True(entry.BoundData, "the value for the missing member was obtained, so the entry counts as bound");
    }

    [Fact]
    public void A_value_the_field_cannot_hold_is_logged_as_an_assignment_error()
    {
        var (binder, host) = Binder();

        // The kind says String, so getting the value succeeds and only storing it in the number
        // field i fails. That is why the message says 赋值 and not 获取值.
        binder.AddClass(Entry("Bound", Field(Kind.String, "i", "text for a number")));

        Assert.Equal(-1, ShellScripts.Get(ScriptOn(host), "i"));
        var error = Assert.Single(Errors());
        Assert.StartsWith("[Velkor Error] 自动绑定Host出错：HotUpdateScripts.Bound.i赋值出错：", error);
        Assert.EndsWith("，已跳过", error);
    }

    [Fact]
    public void A_property_that_refuses_its_value_ends_the_binding_with_the_failure()
    {
        // Holding the script host back keeps the entries unbound while the scene is set up, so the
        // failure happens inside the frames run below.
        Init.Inited = false;
        var (binder, host) = SceneBinder(Entry("Bound", Field(Kind.Int, "Checked", "-4")), Entry("Plain"));
        Init.Inited = true;

        _f.Frames(2);

        // The one adaptor belongs to "Bound": it was added before its fields were set and stays
        // after the setter throws. "Plain" is never reached, whereas a text that cannot be parsed
        // would only have skipped its field.
        Assert.Single(host.GetComponents<BehaviourAdapter.Adaptor>());
        Assert.Contains(_f.Errors, e => e.Message.Contains("must not be negative", StringComparison.Ordinal));
        Assert.True(EngineObject.IsAlive(binder), "the binding did not finish, so the component stays");
    }

    [Fact]
    public void Scene_objects_are_found_by_this_by_name_by_path_or_as_picked_in_the_scene()
    {
        var canvas = new SceneObject("Canvas");
        var window = new SceneObject("Window");
        window.Transform.SetParent(canvas.Transform);
        var close = new SceneObject("Close");
        close.Transform.SetParent(window.Transform);
        var picked = new SceneObject("Picked");
        var (binder, host) = Binder();
        // The four ways to name an object: "${this}" gives the binder's host, a bare name finds a
        // nested object, a slash path starts at the root, and a picked object wins over its text,
        // here one that names nothing.
        var cases = new (string Value, SceneObject? Picked, SceneObject Expected)[]
        {
            ("${this}", null, host),
            ("Close", null, close),
            ("Canvas/Window/Close", null, close),
            ("Anything", picked, picked),
        };

        foreach (var (value, pick, expected) in cases)
        {
            var field = Field(Kind.SceneObject, "target", value);
            field.sceneObject = pick;
            var id = binder.AddClass(Entry("Bound", field));
            // The host gains one adaptor per round, so the script is picked by the id that
            // AddClass returned, compared as text.
            var script = host.GetComponents<BehaviourAdapter.Adaptor>().Single(a => ShellScripts.Get(a.Instance!, "InstanceId")!.ToString() == id).Instance!;
            Assert.True(ReferenceEquals(expected, ShellScripts.Get(script, "target")), value);
        }
    }

    [Fact]
    public void Sub_scene_objects_are_found_below_a_root_by_its_name()
    {
        var canvas = new SceneObject("Canvas");
        var close = new SceneObject("Close");
        close.Transform.SetParent(canvas.Transform);
        var binder = Binder().Binder;

        Assert.Same(close, binder.FindSubSceneObject(Field(Kind.SceneObject, "target", "Canvas/Close")));
        // "Close" exists in the scene, but a name alone has no part below a root. The next two
        // lines miss the child and then the root, and each gives null as well.
        Assert.Null(binder.FindSubSceneObject(Field(Kind.SceneObject, "target", "Close")));
        Assert.Null(binder.FindSubSceneObject(Field(Kind.SceneObject, "target", "Canvas/Open")));
        Assert.Null(binder.FindSubSceneObject(Field(Kind.SceneObject, "target", "Nothing/Close")));
    }

    [Fact]
    public void A_component_is_the_first_whose_type_name_holds_the_member_type_and_the_value_is_cut_at_its_dot()
    {
        var panel = new SceneObject("Panel");
        // The order of these two matters. ImageFrame comes first and its name contains "Image", so
        // it is chosen and then cannot be stored in the member, which leaves null and one
        // assignment error although a real Image sits beside it.
        panel.AddComponent<ImageFrame>();
        var image = panel.AddComponent<Image>();
        var other = new SceneObject("Other");
        var otherImage = other.AddComponent<Image>();
        var (binder, host) = Binder();
        var field = Field(Kind.SceneComponent, "image", "Panel.Text");
        var direct = Field(Kind.SceneComponent, "image", "ignored");
        direct.sceneObject = other;

        binder.AddClass(Entry("Bound", field));
        binder.AddClass(Entry("Bound", direct));

        // The cut from "Panel.Text" to "Panel" is also written back to the entry. What follows the
        // dot does not choose the component; the member's type does.
        Assert.Equal("Panel", field.value);
        Assert.Null(ShellScripts.Get(ScriptOn(host, 0), "image"));
        Assert.Contains("HotUpdateScripts.Bound.image赋值出错：", Assert.Single(Errors()));
        Assert.Same(otherImage, ShellScripts.Get(ScriptOn(host, 1), "image"));
        Assert.NotSame(image, otherImage);
    }

    [Fact]
    public void A_member_of_a_script_type_takes_the_script_object_of_that_class_on_the_scene_object()
    {
        var (panelBinder, panelObject) = Binder("PanelObject");
        // "Plain" takes the first adaptor, so the search has to pass over a script of another
        // class to reach "Panel" at index 1. What is assigned is the script object, not the
        // adaptor holding it.
        panelBinder.AddClass(Entry("Plain"));
        panelBinder.AddClass(Entry("Panel"));
        var (binder, host) = Binder();

        binder.AddClass(Entry("Bound", Field(Kind.SceneComponent, "panel", "PanelObject")));

        var panelScript = ScriptOn(panelObject, 1);
        Assert.Equal("Panel", panelScript.GetType().Name);
        Assert.Same(panelScript, ShellScripts.Get(ScriptOn(host), "panel"));
    }

    [Fact]
    public void Assets_are_loaded_through_the_asset_manager_and_a_missing_one_is_assigned_as_none()
    {
        var text = new TextAsset("Rules", "play"u8.ToArray());
        Assets.runtimeMode = false;
        // The delegate stands in for the asset files and knows one path; it returns null for
        // others.
        Assets.loadDelegate = (path, _) => path == "Rules.txt" ? text : null;
        var (binder, host) = Binder();

        binder.AddClass(Entry("Bound", Field(Kind.HotUpdateResource, "asset", "Rules.txt")));
        binder.AddClass(Entry("Bound", Field(Kind.HotUpdateResource, "asset", "Missing.txt"), Field(Kind.String, "text", "after")));
        // An empty path counts as a failure to get the value and is logged, while "Missing.txt"
        // above gives null and the fields after it are still bound.
        binder.AddClass(Entry("Bound", Field(Kind.HotUpdateResource, "asset", "")));

        Assert.Same(text, ShellScripts.Get(ScriptOn(host, 0), "asset"));
        Assert.Null(ShellScripts.Get(ScriptOn(host, 1), "asset"));
        Assert.Equal("after", ShellScripts.Get(ScriptOn(host, 1), "text"));
        Assert.Contains(Errors(), e => e.StartsWith("[Velkor Error] 自动绑定Host出错：HotUpdateScripts.Bound.asset获取值出错：", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_side_behaviours_get_their_scene_object_after_the_constructor_and_report_their_id()
    {
        var (binder, host) = Binder();

        var vkId = binder.AddClass(Entry("Bound"));
        var plainId = binder.AddClass(Entry("Plain"));
        var outsideId = binder.AddClass(new _ClassBind { Namespace = "", Class = "Outside" });
        // Null from AddClass has two meanings. "Plain" was added but has no id to report, while
        // this class does not exist under the empty namespace and adds nothing, so three adaptors
        // result from four calls, with no error logged.
        var missing = binder.AddClass(new _ClassBind { Namespace = "", Class = "Bound" });

        var bound = ScriptOn(host, 0);
        Assert.Equal(ShellScripts.Get(bound, "InstanceId")!.ToString(), vkId);
        Assert.Same(host, ShellScripts.Get(bound, "_sceneObject"));
        // The constructor runs before _sceneObject is set, so script code cannot rely on its scene
        // object there.
        Assert.Equal("none", ShellScripts.Get(bound, "SceneObjectSeenByConstructor"));
        Assert.Null(plainId);
        Assert.Equal("Outside", ScriptOn(host, 2).GetType().FullName);
        Assert.NotNull(outsideId);
        Assert.Null(missing);
        Assert.Equal(3, host.GetComponents<BehaviourAdapter.Adaptor>().Count);
        Assert.Equal([true, false, true], host.GetComponents<BehaviourAdapter.Adaptor>().Select(a => a.isVkBehaviour));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The third row lacks both fields and still expects _sceneObject, so that one is reported
    /// first.
    /// </summary>
    [Theory]
    [InlineData("NoSceneObject", "_sceneObject", new[] { "_instanceID" })]
    [InlineData("NoInstanceId", "_instanceID", new[] { "_sceneObject" })]
    [InlineData("NoFields", "_sceneObject", new string[0])]
    public void A_script_base_class_without_a_field_the_binding_sets_is_refused_by_name_and_nothing_is_added(
        string assembly, string missing, string[] present)
    {
        // This replaces the domain that the test class started, so it has to come before AddClass
        // looks the class up.
        EmittedScripts.Start(assembly, present);
        var (binder, host) = Binder();

        var refused = Assert.Throws<InvalidOperationException>(() => binder.AddClass(Entry("Derived")));

        Assert.Equal($"HotUpdateScripts.Derived derives from Velkor.Core.VkBehaviour but has no {missing}.", refused.Message);
        // The check comes before the adaptor is added, so a refused class leaves no half-made
        // component on the host.
        Assert.Empty(host.GetComponents<BehaviourAdapter.Adaptor>());
    }

    [Fact]
    public void Without_the_constructor_the_object_keeps_every_field_at_its_default()
    {
        var (binder, host) = Binder();

        binder.AddClass(new _ClassBind { Class = "Bound", UseConstructor = false });

        // The field i is 0 here and not the usual -1, because field initializers run as part of
        // the constructor that was skipped.
        Assert.Equal((0, null), ((int)ShellScripts.Get(ScriptOn(host), "i")!, ShellScripts.Get(ScriptOn(host), "SceneObjectSeenByConstructor")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Active_after_enables_the_adaptor_and_creates_the_script_once_its_fields_are_bound(bool activeAfter)
    {
        var (binder, host) = Binder();
        var entry = Entry("Bound", Field(Kind.Int, "i", "5"), Field(Kind.String, "text", "hello"));
        entry.ActiveAfter = activeAfter;

        binder.AddClass(entry);
        _f.Frames(2);

        var adaptor = host.GetComponent<BehaviourAdapter.Adaptor>()!;
        Assert.Equal(activeAfter, adaptor.Enabled);
        // "5 hello" was recorded when the script was created, so both fields were set by then.
        // Without ActiveAfter the adaptor is still disabled after two frames and nothing was
        // recorded.
        Assert.Equal(activeAfter ? "5 hello" : null, ShellScripts.Get(adaptor.Instance!, "SeenAtCreation"));
    }

    [Fact]
    public void Binding_waits_for_the_script_host_then_binds_every_entry_and_removes_itself()
    {
        Init.Inited = false;
        var (binder, host) = SceneBinder(Entry("Plain"), Entry("Bound"));

        _f.Frames(3);
        Assert.Empty(host.GetComponents<BehaviourAdapter.Adaptor>());
        Init.Inited = true;
        _f.Frames(2);

        Assert.Equal(["Plain", "Bound"], host.GetComponents<BehaviourAdapter.Adaptor>().Select(a => a.Instance!.GetType().Name));
        Assert.Null(host.GetComponent<ClassBind>());
        // Calling Bind again on the removed component adds nothing: the count stays at two.
        binder.Bind();
        Assert.Equal(2, host.GetComponents<BehaviourAdapter.Adaptor>().Count);
    }

    [Fact]
    public void An_empty_slot_ends_the_binding_and_the_component_stays()
    {
        // A binder added from code starts with a single slot that yields no script, and it too
        // stays on its host after the frames.
        var (fromCode, codeHost) = Binder("FromCode");
        var (binder, host) = SceneBinder(Entry("Plain"), null, Entry("Bound"));

        _f.Frames(2);

        Assert.Single(fromCode.ScriptsToBind);
        Assert.Empty(codeHost.GetComponents<BehaviourAdapter.Adaptor>());
        Assert.Same(fromCode, codeHost.GetComponent<ClassBind>());
        // Entries are taken in order, so "Plain" is bound before the null slot stops the run and
        // "Bound" is never tried. The component removes itself only after a complete run.
        Assert.Equal(["Plain"], host.GetComponents<BehaviourAdapter.Adaptor>().Select(a => a.Instance!.GetType().Name));
        Assert.Same(binder, host.GetComponent<ClassBind>());
    }

    [Fact]
    public void A_scene_document_carries_its_entries_and_they_are_bound_when_it_loads()
    {
        // The document gives field kinds both as numbers and as a name, and refers to the board by
        // its id, not its name. ActiveAfter is on so that the script records what it saw at its
        // creation.
        var scenes = new MemorySceneSource();
        scenes.Add("Bound", """
            {
              "objects": [
                { "name": "Board", "id": "board" },
                {
                  "name": "Game",
                  "components": [
                    { "type": "Velkor.Core.ClassBind", "fields": { "ScriptsToBind": [
                      { "Class": "Bound", "ActiveAfter": true, "RequireBindFields": true, "Fields": [
                        { "fieldType": 2, "fieldName": "i", "value": "7" },
                        { "fieldType": "String", "fieldName": "text", "value": "from the scene" },
                        { "fieldType": 11, "fieldName": "target", "value": "", "sceneObject": { "ref": "board" } }
                      ] }
                    ] } }
                  ]
                }
              ]
            }
            """);
        SceneManager.AddSource(scenes);

        SceneManager.LoadScene("Bound");
        _f.Frames(2);

        var game = SceneObject.Find("Game")!;
        var script = game.GetComponent<BehaviourAdapter.Adaptor>()!.Instance!;
        Assert.Equal("7 from the scene", ShellScripts.Get(script, "SeenAtCreation"));
        Assert.Same(SceneObject.Find("Board"), ShellScripts.Get(script, "target"));
        Assert.Null(game.GetComponent<ClassBind>());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Components_of_a_type_are_listed_across_the_active_scene_inactive_objects_included()
    {
        var first = new SceneObject("First");
        var a = first.AddComponent<ImageFrame>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(first.Transform);
        var b = hidden.AddComponent<ImageFrame>();
        hidden.SetActive(false);
        var c = new SceneObject("Second").AddComponent<ImageFrame>();

        // The order is checked too: the parent's component, the one on its inactive child, then
        // the second root's.
        Assert.Equal([a, b, c], ClassBind.FindObjectsOfTypeAll<ImageFrame>());
    }
}
