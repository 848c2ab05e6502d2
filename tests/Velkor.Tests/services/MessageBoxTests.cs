/*
 * Exercises the pooled message boxes through a running engine: showing, answering by button, key
 * or code, waiting on one in a coroutine, reuse and disposal. MessageBox keeps its boxes in static
 * state, so the constructor writes a minimal template to a temporary resources directory, starts
 * an engine that reads it and then empties MessageBox, and Dispose empties it again before the
 * engine goes. Tests reach a box by its scene object's name and child paths, and read from
 * MoveNext whether it is still shown. The second class feeds the same loading path a template that
 * lacks the needed children.
 */
using System.Collections;
using Velkor.Engine;

namespace Velkor.Tests.services;

public sealed class MessageBoxTests : IDisposable
{
    /// <summary>The six parts a box needs, and nothing of the look the app's own template has.</summary>
    public const string Template = """
        { "objects": [ { "name": "MessageBox", "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Canvas" } ],
          "children": [
            { "name": "Title", "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Text" } ] },
            { "name": "Content", "components": [ { "type": "Velkor.Engine.RectTransform" } ],
              "children": [ { "name": "Text", "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Text" } ] } ] },
            { "name": "Buttons", "components": [ { "type": "Velkor.Engine.RectTransform" } ], "children": [
              { "name": "Ok", "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Image" }, { "type": "Velkor.Engine.Button" } ],
                "children": [ { "name": "Text", "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Text" } ] } ] },
              { "name": "No", "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Image" }, { "type": "Velkor.Engine.Button" } ],
                "children": [ { "name": "Text", "components": [ { "type": "Velkor.Engine.RectTransform" }, { "type": "Velkor.Engine.Text" } ] } ] } ] } ] } ] }
        """;

    readonly string _resources = Directory.CreateTempSubdirectory("velkor-box-").FullName;
    /// <summary>
    /// Built in the constructor, not in an initializer, because the template must be on disk in the
    /// resources directory first.
    /// </summary>
    readonly EngineFixture _engine;

    public MessageBoxTests()
    {
        File.WriteAllText(Path.Combine(_resources, "MessageBox.json"), Template);
        _engine = new EngineFixture(new RuntimeOptions { ResourcesDirectory = _resources });
        // Boxes belong to the process rather than to this engine, so leftovers of an earlier test
        // are dropped before the first Show; otherwise a test could be handed a box from a pool it
        // did not fill.
        MessageBox.Dispose();
    }

    public void Dispose()
    {
        // The boxes' scene objects belong to the engine's scene, so they go while it still runs;
        // the directory it reads from is deleted last.
        MessageBox.Dispose();
        _engine.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    static SceneObject ObjectOf(string name) => SceneObject.Find(name)!;

    /// <summary>
    /// Invokes the button's click event directly, with no pointer input or frame in between, so a
    /// test sees the effects as soon as this returns. The box is found by its object's name, which
    /// a reused box keeps from its first Show.
    /// </summary>
    static void Press(string boxName, string button) =>
        ObjectOf(boxName).Transform.Find($"Buttons/{button}")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    static string TextAt(SceneObject box, string path) => box.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void Boxes_show_their_texts_and_are_pooled_earliest_first_keeping_their_first_name()
    {
        var first = MessageBox.Show("Notice", "one", "retry", "exit");
        var second = MessageBox.Show("提示", "two", "清除", "取消");
        Assert.NotSame(first, second);
        var firstObject = ObjectOf("Notice");
        Assert.Equal(("Notice", "one", "retry", "exit"),
            (TextAt(firstObject, "Title"), TextAt(firstObject, "Content/Text"), TextAt(firstObject, "Buttons/Ok/Text"), TextAt(firstObject, "Buttons/No/Text")));

        // Puts the two boxes back in a known order: the press closes the first, then Close returns
        // the second. The next Show must therefore give the first, and the one after it the
        // second; a last-in, first-out pool would swap them.
        var seen = new List<EventId>();
        first.onComplete += seen.Add;
        Press("Notice", "Ok");
        second.Close();
        var reused = MessageBox.Show("Later", "three", "ok", "");

        Assert.Equal([EventId.Ok], seen);
        Assert.Same(first, reused);
        // A reused box must carry nothing over from its last answer: it was closed with Ok and had
        // a handler, yet the flag is false and the handler list is empty.
        Assert.False(reused.isOk);
        Assert.Null(reused.onComplete);
        Assert.True(firstObject.ActiveSelf);
        // Only the title text follows the new Show. The object's name stays "Notice", so looking
        // for this box under "Later" would find nothing.
        Assert.Equal("Notice", firstObject.Name);
        Assert.Equal("Later", TextAt(firstObject, "Title"));
        Assert.Same(second, MessageBox.Show("x", "y", "z", "w"));
    }

    [Fact]
    public void Pressing_no_closes_the_box_before_its_handlers_run_and_a_waiting_routine_resumes()
    {
        var box = MessageBox.Show("Notice", "Check the network connection status", "retry", "exit");
        var states = new List<(EventId, bool Visible)>();
        // Records the box's state at the moment the handler runs: MoveNext gives false there only
        // if the box was closed before its handlers were called.
        box.onComplete += id => states.Add((id, ((IEnumerator)box).MoveNext()));
        var host = new SceneObject("host").AddComponent<Host>();
        var resumed = false;
        IEnumerator Wait()
        {
            yield return box;
            resumed = true;
        }
        host.StartCoroutine(Wait());
        // Gives the routine two frames in which it could wrongly run on; with the box unanswered,
        // MoveNext stays true and the routine stays at its yield.
        _engine.Frames(2);
        Assert.False(resumed);

        Press("Notice", "No");
        _engine.Frames(1);

        Assert.Equal([(EventId.No, false)], states);
        Assert.False(box.isOk);
        Assert.True(resumed);
        // The box is pooled, not destroyed, but its hidden object is no longer found by name.
        Assert.Null(SceneObject.Find("Notice"));
    }

    [Fact]
    public void Close_all_hides_every_box_in_order_without_callbacks()
    {
        var boxes = new[] { MessageBox.Show("a", "", "", ""), MessageBox.Show("b", "", "", ""), MessageBox.Show("c", "", "", "") };
        var called = false;
        foreach (var box in boxes)
        {
            box.onComplete += _ => called = true;
        }

        MessageBox.CloseAll();

        Assert.False(called);
        Assert.All(boxes, b => Assert.False(((IEnumerator)b).MoveNext()));
        // The three Shows take the boxes back out in the order a, b, c, which proves that CloseAll
        // returned each to the pool, earliest first.
        Assert.Equal(boxes, new[] { MessageBox.Show("1", "", "", ""), MessageBox.Show("2", "", "", ""), MessageBox.Show("3", "", "", "") });
    }

    [Fact]
    public void Dispose_removes_the_boxes_at_once_and_show_makes_a_fresh_one()
    {
        var shown = MessageBox.Show("shown", "", "", "");
        var pooled = MessageBox.Show("pooled", "", "", "");
        // Leaves one box shown and one in the pool, so that Dispose has to deal with both kinds.
        pooled.Close();
        var shownObject = ObjectOf("shown");

        MessageBox.Dispose();

        // Checked without running a frame: the object must be gone when Dispose returns, not at
        // the end of the frame.
        Assert.False(EngineObject.IsAlive(shownObject));
        var fresh = MessageBox.Show("fresh", "", "", "");
        Assert.NotSame(shown, fresh);
        Assert.NotSame(pooled, fresh);
        Assert.NotNull(SceneObject.Find("fresh"));
    }

    [Fact]
    public void A_handler_that_shows_a_box_keeps_the_new_boxs_handler()
    {
        var first = MessageBox.Show("Notice", "Failed", "retry", "exit");
        MessageBox? second = null;
        var secondChoices = new List<EventId>();
        // The box is already back in the pool when its handler runs, so the Show inside gets the
        // same box again. Its old handlers must be cleared before they are called; clearing them
        // afterwards would wipe the one added here, and the second press would reach nobody.
        first.onComplete += _ =>
        {
            second = MessageBox.Show("Notice", "Failed again", "retry", "exit");
            second.onComplete += secondChoices.Add;
        };

        Press("Notice", "Ok");
        Assert.Same(first, second);
        Press("Notice", "No");

        Assert.Equal([EventId.No], secondChoices);
    }

    [Fact]
    public void Closing_twice_pools_the_box_once()
    {
        var box = MessageBox.Show("a", "", "", "");
        // Closes the box from its own handler, when the press has closed it already, and the call
        // after the press closes it a third time. If each call pooled it, the next two Shows would
        // hand out one box twice, and the second text would replace the first.
        box.onComplete += _ => box.Close();
        Press("a", "Ok");
        box.Close();

        var next = MessageBox.Show("b", "", "", "");
        var other = MessageBox.Show("c", "", "", "");

        Assert.Same(box, next);
        Assert.NotSame(next, other);
        // Both boxes must count as shown; this also fails if a stale pool entry left one of them
        // closed.
        Assert.Equal(2, new[] { next, other }.Count(b => ((IEnumerator)b).MoveNext()));
    }

    [Fact]
    public void A_destroyed_box_is_never_handed_out_again()
    {
        var box = MessageBox.Show("gone", "", "", "");
        MessageBox.Dispose();
        // The caller may still hold a box whose scene object Dispose destroyed. Closing it must
        // not put it in the pool, or the next Show would try to write its texts to dead objects.
        box.Close();

        var fresh = MessageBox.Show("fresh", "text", "ok", "no");

        Assert.NotSame(box, fresh);
        Assert.Equal("text", TextAt(ObjectOf("fresh"), "Content/Text"));
    }

    [Theory]
    [InlineData(Key.Enter, EventId.Ok)]
    [InlineData(Key.Escape, EventId.No)]
    public void Enter_and_escape_answer_only_the_box_shown_last(Key key, EventId expected)
    {
        var under = MessageBox.Show("under", "", "", "");
        var top = MessageBox.Show("top", "", "", "");
        var choices = new List<(string, EventId)>();
        under.onComplete += id => choices.Add(("under", id));
        top.onComplete += id => choices.Add(("top", id));

        _engine.Backend.QueueKey(key);
        // The second frame shows that one key press does not go on to the box underneath once the
        // top one has closed: choices must still hold a single entry.
        _engine.Frames(2);

        Assert.Equal([("top", expected)], choices);
        Assert.True(((IEnumerator)under).MoveNext());
        Assert.Equal(expected == EventId.Ok, top.isOk);
    }

    [Fact]
    public void Every_box_and_every_choice_is_logged()
    {
        MessageBox.Show("Notice", "Check the network connection status", "retry", "exit");
        Press("Notice", "No");

        var lines = _engine.Log.Select(e => e.Message).ToArray();
        Assert.Contains("[Velkor] Message box \"Notice\": \"Check the network connection status\" [retry | exit]", lines);
        // The answer is logged with the button's caption, here "exit", and not with the name of
        // the event id.
        Assert.Contains("[Velkor] Message box \"Notice\" answered \"exit\"", lines);
    }

    [Fact]
    public void An_observer_learns_every_choice_before_the_box_s_own_handler_and_reads_the_shown_boxes()
    {
        var under = MessageBox.Show("Under", "", "", "");
        var top = MessageBox.Show("Top", "", "", "");
        var order = new List<string>();
        void Observe(MessageBox box, EventId id) => order.Add($"seen {box.Title} {id}");
        under.onComplete += id => order.Add($"handled Under {id}");
        top.onComplete += id => order.Add($"handled Top {id}");
        Assert.Equal(["Under", "Top"], MessageBox.Shown.Select(b => b.Title));
        // Shown must not be a list that callers can change: the pattern matches a writable IList,
        // so an array or a plain List would be judged by its own IsReadOnly.
        Assert.False(MessageBox.Shown is IList<MessageBox> { IsReadOnly: false });

        MessageBox.Answered += Observe;
        try
        {
            // As the player answers without a window: the box on top, then the next.
            MessageBox.Shown[^1].Answer(EventId.No);
            MessageBox.Shown[^1].Answer(EventId.Ok);
            // A box already answered stays closed and tells no one.
            top.Answer(EventId.Ok);
        }
        finally
        {
            // Answered is static, so an observer left on it would also hear the boxes of later
            // tests; it is removed even when an assertion above fails.
            MessageBox.Answered -= Observe;
        }

        Assert.Equal(["seen Top No", "handled Top No", "seen Under Ok", "handled Under Ok"], order);
        Assert.Empty(MessageBox.Shown);
        // An id outside the enum's named values must be refused, not taken as one of the two
        // buttons.
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageBox.Show("Odd", "", "", "").Answer((EventId)5));
    }

    /// <summary>
    /// Adds nothing to Behaviour; it exists so that a test has a component on which to start a
    /// coroutine.
    /// </summary>
    sealed class Host : Behaviour
    {
    }
}

public sealed class BrokenMessageBoxTemplateTests
{
    [Fact]
    public void A_template_without_its_parts_fails_and_leaves_nothing_behind()
    {
        var resources = Directory.CreateTempSubdirectory("velkor-box-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(resources, "MessageBox.json"), """{ "objects": [ { "name": "MessageBox" } ] }""");
            using var engine = new EngineFixture(new RuntimeOptions { ResourcesDirectory = resources });
            MessageBox.Dispose();

            var error = Assert.Throws<InvalidOperationException>(() => MessageBox.Show("t", "c", "o", "n"));

            // The message must name a part that is missing, so that whoever edits a template can
            // find the mistake.
            Assert.Contains("\"Title\"", error.Message);
            // The template's root object can be created before its missing children are noticed,
            // so a failed Show has to take it out of the scene again.
            Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }
}
