/*
 * Runs a table of small scenarios and compares the exact order of lifecycle calls with an expected
 * line of text. Recorder behaviours write their calls into one static journal, each prefixed with
 * a tag, and Frame adds a "|" before it runs a frame. What stands after a mark therefore includes
 * both that frame's calls and those the scenario causes before the next mark. Together the cases
 * show the order within a frame: focus changes, fixed steps, starts, updates, late updates, then
 * the destruction of marked objects.
 */
namespace Velkor.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Equals the length of one fixed step, so a started behaviour gets exactly one FixedUpdate in
    /// each later frame.
    /// </summary>
    const double Step = 0.02;

    /// <summary>
    /// The tag must be set before the component is added, because OnCreate can run inside
    /// AddComponent and already writes it to the journal.
    /// </summary>
    static Recorder Add(SceneObject obj, string tag)
    {
        Recorder.NextTag = tag;
        return obj.AddComponent<Recorder>();
    }

    // Each case: what the test does (between and around frames, marking each frame with "|") and the journal it expects.
    static readonly Dictionary<string, (Action<EngineFixture> Act, string Expected)> Cases = new()
    {
        ["added to an active object: create, enable, then start in the next frame"] = (f =>
        {
            Add(new SceneObject("o"), "a");
            Frame(f);
            // FixedUpdate shows up only from this second frame on, since fixed steps come before
            // the starts within a frame.
            Frame(f);
        }, "a.OnCreate a.OnEnable | a.Start a.Update a.LateUpdate | a.FixedUpdate a.Update a.LateUpdate"),

        ["added to an inactive object: nothing until it becomes active"] = (f =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            // This extra mark proves that adding the component made no call of its own.
            Journal("added");
            Add(o, "a");
            Frame(f);
            o.SetActive(true);
            Frame(f);
        }, "added | a.OnCreate a.OnEnable | a.Start a.Update a.LateUpdate"),

        ["disabled and enabled: no second create or start"] = (f =>
        {
            var a = Add(new SceneObject("o"), "a");
            Frame(f);
            // The call this causes is written at once, so OnDisable stands at the end of the first
            // frame's section.
            a.Enabled = false;
            Frame(f);
            a.Enabled = true;
            Frame(f);
        }, "a.OnCreate a.OnEnable | a.Start a.Update a.LateUpdate a.OnDisable | a.OnEnable | a.FixedUpdate a.Update a.LateUpdate"),

        ["disabled before its first frame: start waits until it is enabled again"] = (f =>
        {
            var a = Add(new SceneObject("o"), "a");
            // OnCreate and OnEnable have already run inside Add, so disabling here still brings an
            // OnDisable; only Start is held back.
            a.Enabled = false;
            Frame(f);
            a.Enabled = true;
            Frame(f);
        }, "a.OnCreate a.OnEnable a.OnDisable | a.OnEnable | a.Start a.Update a.LateUpdate"),

        ["parent deactivated and activated: the child follows"] = (f =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            Add(child, "c");
            Frame(f);
            parent.SetActive(false);
            Frame(f);
            // No frame follows, which shows that waking a parent enables the child immediately.
            parent.SetActive(true);
        }, "c.OnCreate c.OnEnable | c.Start c.Update c.LateUpdate c.OnDisable | c.OnEnable"),

        ["a child that is inactive itself stays asleep when its parent wakes"] = (f =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            child.SetActive(false);
            Add(child, "c");
            // Makes no call, because the child's own flag is still off; the journal therefore
            // begins with the frame mark.
            parent.SetActive(true);
            Frame(f);
            child.SetActive(true);
        }, "| c.OnCreate c.OnEnable"),

        ["moved under an inactive parent: disabled; moved back: enabled"] = (f =>
        {
            var sleeping = new SceneObject("s");
            sleeping.SetActive(false);
            var o = new SceneObject("o");
            Add(o, "a");
            o.Transform.SetParent(sleeping.Transform);
            // A null parent makes the object a root again, and so active.
            o.Transform.SetParent(null);
        }, "a.OnCreate a.OnEnable a.OnDisable a.OnEnable"),

        ["destroyed: updates go on until the end of the frame"] = (f =>
        {
            var o = new SceneObject("o");
            Add(o, "a");
            Frame(f);
            EngineObject.Destroy(o);
            Frame(f);
            // This frame adds only its mark, as the behaviour was destroyed at the end of the one
            // before.
            Frame(f);
        }, "a.OnCreate a.OnEnable | a.Start a.Update a.LateUpdate | a.FixedUpdate a.Update a.LateUpdate a.OnDisable a.OnDestroy |"),

        ["destroyed at once: disable, then destroy"] = (f =>
        {
            var o = new SceneObject("o");
            Add(o, "a");
            EngineObject.DestroyImmediate(o);
            Frame(f);
        }, "a.OnCreate a.OnEnable a.OnDisable a.OnDestroy |"),

        ["an inactive object that never woke is destroyed without calls"] = (f =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            Add(o, "a");
            // A behaviour that never had OnCreate gets no OnDestroy either, so the journal stays
            // empty.
            EngineObject.DestroyImmediate(o);
        }, ""),

        ["a component destroyed alone leaves its object"] = (f =>
        {
            var o = new SceneObject("o");
            var a = Add(o, "a");
            Add(o, "b");
            EngineObject.DestroyImmediate(a);
            Frame(f);
        }, "a.OnCreate a.OnEnable b.OnCreate b.OnEnable a.OnDisable a.OnDestroy | b.Start b.Update b.LateUpdate"),

        ["focus lost and regained"] = (f =>
        {
            Add(new SceneObject("o"), "a");
            Frame(f);
            // The event is queued here and delivered by the next frame, ahead of its fixed step.
            f.Backend.QueueFocus(false);
            Frame(f);
            f.Backend.QueueFocus(true);
            f.Backend.QueueFocus(true);
        }, "a.OnCreate a.OnEnable | a.Start a.Update a.LateUpdate | a.OnFocusChanged(False) a.FixedUpdate a.Update a.LateUpdate"),

        ["added during an update: starts in the next frame"] = (f =>
        {
            var o = new SceneObject("o");
            var a = Add(o, "a");
            a.onUpdate = self =>
            {
                // Cleared first, so that the second frame does not add another "b".
                self.onUpdate = null;
                Add(self.SceneObject, "b");
            };
            Frame(f);
            // Now b starts before any update of this frame, but after the fixed step, which is why
            // only a has a FixedUpdate.
            Frame(f);
        }, "a.OnCreate a.OnEnable | a.Start a.Update b.OnCreate b.OnEnable a.LateUpdate | a.FixedUpdate b.Start a.Update b.Update a.LateUpdate b.LateUpdate"),

        ["a loaded scene creates its behaviours in document order"] = (f =>
        {
            var source = new MemorySceneSource();
            source.Add("Doc", """
                { "objects": [
                  { "name": "first", "components": [ { "type": "Velkor.Engine.Tests.Core.Recorder", "fields": { "tag": "a" } } ],
                    "children": [ { "name": "child", "components": [ { "type": "Velkor.Engine.Tests.Core.Recorder", "fields": { "tag": "c" } } ] } ] },
                  { "name": "second", "components": [
                    { "type": "Velkor.Engine.Tests.Core.Recorder", "fields": { "tag": "b1" } },
                    { "type": "Velkor.Engine.Tests.Core.Recorder", "enabled": false, "fields": { "tag": "b2" } } ] } ] }
                """);
            SceneManager.AddSource(source);
            // Loading waits for the next frame, so the creations come after the first mark.
            // Children come before the next sibling, giving a, c, b1, b2. The disabled b2 gets
            // OnCreate but neither OnEnable nor Start.
            SceneManager.LoadScene("Doc");
            Frame(f);
            Frame(f);
        }, "| a.OnCreate a.OnEnable c.OnCreate c.OnEnable b1.OnCreate b1.OnEnable b2.OnCreate | a.Start c.Start b1.Start a.Update c.Update b1.Update a.LateUpdate c.LateUpdate b1.LateUpdate"),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    static void Frame(EngineFixture f)
    {
        Journal("|");
        f.Frames(1, Step);
    }

    static void Journal(string mark) => Recorder.Journal.Add(mark);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Calls_come_in_lifecycle_order(string name)
    {
        using var f = new EngineFixture();
        // The journal outlives each test, so it is emptied before the scenario runs.
        Recorder.Journal.Clear();

        Cases[name].Act(f);

        // Read while the fixture is still alive; its disposal would add the teardown's OnDisable
        // and OnDestroy calls.
        Assert.Equal(Cases[name].Expected, string.Join(' ', Recorder.Journal));
        Assert.Empty(f.Errors);
    }
}
