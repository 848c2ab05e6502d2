/*
 * Checks how converters registered on a script domain wrap the delegates that script code makes.
 * Two tests follow a throwing click handler: with the Deferred converter its failure is posted to
 * the current synchronization context, and without one it reaches the click's dispatch, which logs
 * it. The other two check which converter is used when several are registered, and for which
 * delegate types. Converters are registered before the script call that makes the delegate.
 */
namespace Velkor.Engine.Scripting.Tests;

public sealed class DelegateConverterTests
{
    /// <summary>Records posted work instead of running it, as the main thread's context would until the next frame.</summary>
    sealed class PostedWork : SynchronizationContext
    {
        /// <summary>
        /// Keeps each callback with its state, so a test can run it later and see what it throws.
        /// </summary>
        public List<(SendOrPostCallback Callback, object? State)> Items { get; } = [];

        public override void Post(SendOrPostCallback d, object? state) => Items.Add((d, state));
    }

    /// <summary>Runs the script's action inside an async procedure, so its failure goes to the context, not the caller.</summary>
    static Action Deferred(Action action) => () => RunDeferred(action);

    /// <summary>
    /// The action runs synchronously, but as this is an async void method its exception is caught
    /// and posted to the context that was current on entry.
    /// </summary>
    static async void RunDeferred(Action action)
    {
        action();
        await Task.CompletedTask;
    }

    [Fact]
    public void A_failing_script_click_handler_does_not_reach_the_click_and_surfaces_afterwards_on_the_context()
    {
        using var engine = new EngineFixture();
        var domain = ScriptFiles.Load();
        domain.RegisterDelegateConverter<Action>(Deferred);
        var click = new UiEvent();
        var clicks = domain.CreateInstance("ScriptFixture.Clicks");
        domain.Invoke("ScriptFixture.Clicks", "WireFailing", clicks, click);
        var posted = new PostedWork();
        var previous = SynchronizationContext.Current;
        // Must be set before the click, because the async void method takes the context as it
        // starts. The finally block restores the old one for whatever runs next on this thread.
        SynchronizationContext.SetSynchronizationContext(posted);
        try
        {
            click.Invoke();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        // The click's own guard would have logged it had it reached the dispatch.
        Assert.Empty(engine.Errors);
        // Running the posted callback by hand does what the next frame would do, and rethrows the
        // script's exception.
        var (callback, state) = Assert.Single(posted.Items);
        var surfaced = Assert.Throws<InvalidOperationException>(() => callback(state));
        Assert.Equal("the script's click failed", surfaced.Message);
        domain.Unload();
    }

    [Fact]
    public void Without_a_converter_the_failure_reaches_the_click_dispatch()
    {
        using var engine = new EngineFixture();
        var domain = ScriptFiles.Load();
        var click = new UiEvent();
        domain.Invoke("ScriptFixture.Clicks", "WireFailing", domain.CreateInstance("ScriptFixture.Clicks"), click);

        click.Invoke();

        Assert.Contains(engine.Errors, e => e.Message.Contains("the script's click failed", StringComparison.Ordinal));
        domain.Unload();
    }

    [Fact]
    public void The_later_converter_for_a_type_wraps_lambdas_and_method_groups_and_host_delegates_stay_as_they_are()
    {
        var wrapped = new List<string>();
        var domain = ScriptFiles.Load();
        domain.RegisterDelegateConverter<Action>(a => () => { wrapped.Add("earlier"); a(); });
        domain.RegisterDelegateConverter<Action>(a => () => { wrapped.Add("later"); a(); });
        var clicks = domain.CreateInstance("ScriptFixture.Clicks");
        var click = new UiEvent();
        Action host = () => wrapped.Add("host");
        // Added by host code directly, so this delegate passes no converter and records only its
        // own word.
        click.AddListener(host);

        domain.Invoke("ScriptFixture.Clicks", "WireCounting", clicks, click);
        var made = (Action)domain.Invoke("ScriptFixture.Clicks", "MakeAction", clicks)!;
        click.Invoke();
        made();

        // The click gives "host" and then "later", and calling made gives the second "later". No
        // "earlier" appears, so the second registration replaces the first instead of wrapping
        // around it.
        Assert.Equal(["host", "later", "later"], wrapped);
        Assert.Equal(2, domain.Invoke("ScriptFixture.Clicks", "get_Count", clicks));
        Assert.True(domain.HasConverter(typeof(Action)));
        domain.Unload();
    }

    [Fact]
    public void A_converter_for_a_generic_delegate_type_wraps_only_that_instantiation()
    {
        var wrapped = new List<string>();
        var domain = ScriptFiles.Load();
        domain.RegisterDelegateConverter<Action<string>>(a => text => { wrapped.Add(text); a(text); });
        // Throws as soon as it is asked to convert, so using it for another delegate type would
        // fail the test.
        domain.RegisterDelegateConverter<Action<int>>(a => throw new InvalidOperationException("not this one"));
        var clicks = domain.CreateInstance("ScriptFixture.Clicks");

        var counter = (Action<string>)domain.Invoke("ScriptFixture.Clicks", "MakeCounter", clicks)!;
        var plain = (Action)domain.Invoke("ScriptFixture.Clicks", "MakeAction", clicks)!;
        counter("four");
        plain();

        Assert.Equal(["four"], wrapped);
        // The text "four" adds its length, 4, and the plain action adds 1. That action has no
        // converter of its type, so it leaves the list alone.
        Assert.Equal(5, domain.Invoke("ScriptFixture.Clicks", "get_Count", clicks));
        domain.Unload();
    }
}
