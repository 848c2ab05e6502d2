/*
 * Follows LocalizedText components as they copy translations into the Text widget on the same
 * scene object. Refreshes are delayed and run on the main thread, so the tests pump frames until
 * the expected text or error count appears instead of checking right after a change. The stored
 * language is "en" unless a test overrides it before the first frame.
 */
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tests.assets;

namespace Velkor.Tests.services;

public sealed class LocalizedTextTests : IDisposable
{
    const string TextAssets = AssetWorld.Root + "/TextAsset";

    readonly AssetWorld _world = new();

    public LocalizedTextTests()
    {
        Settings.SetString(Localization.LanguageKey, "en");
    }

    public void Dispose() => _world.Dispose();

    void Table(string csv)
    {
        new BundleSet().Bundle("textasset.bundle").File(TextAssets + "/" + Localization.TableName, csv).WriteTo(_world.UpdatePath);
        _world.Start(TextAssets);
    }

    /// <summary>
    /// The key is set before any frame runs, so it is in place when the component starts and queues
    /// its first refresh.
    /// </summary>
    static Text Label(string key, string shown = "placeholder")
    {
        var carrier = new SceneObject("Label " + key);
        var widget = carrier.AddComponent<Text>();
        widget.Value = shown;
        carrier.AddComponent<LocalizedText>().key = key;
        return widget;
    }

    int Failures(string reason) => _world.Engine.Errors.Count(e => e.Message.Contains(reason, StringComparison.Ordinal));

    [Fact]
    public void A_text_shows_its_key_after_its_delayed_refresh_and_again_after_each_language_change()
    {
        Table("key,zh-cn,en\ntitle,标题,Title");
        var title = Label("title");

        _world.Frames(1);
        // Started in that frame, the refresh runs on the main thread in a later one.
        Assert.Equal("placeholder", title.Value);
        _world.Engine.FramesUntil(() => title.Value == "Title");

        Localization.ChangeLanguage("zh-CN");
        // The change itself leaves the widget alone; the new text arrives with a later frame.
        Assert.Equal("Title", title.Value);
        _world.Engine.FramesUntil(() => title.Value == "标题");
        Assert.Equal("zh-cn", Settings.GetString(Localization.LanguageKey));
        Assert.Empty(_world.Engine.Errors);
    }

    [Fact]
    public void A_text_destroyed_before_its_refresh_is_left_alone_and_the_others_go_on()
    {
        Table("key,zh-cn,en\na,甲,A\nb,乙,B");
        var kept = Label("a");
        var gone = Label("b");
        _world.Engine.FramesUntil(() => kept.Value == "A" && gone.Value == "B");

        Localization.ChangeLanguage("zh-cn");
        // Destroyed between the language change and the refresh it caused, so that refresh finds
        // its target gone.
        EngineObject.DestroyImmediate(gone.SceneObject);
        _world.Engine.FramesUntil(() => kept.Value == "甲");
        // The destroyed widget can still be read and holds the last text written to it.
        Assert.Equal("B", gone.Value);

        Localization.ChangeLanguage("en");
        _world.Engine.FramesUntil(() => kept.Value == "A");
        Assert.Equal("B", gone.Value);
        Assert.Empty(_world.Engine.Errors);
    }

    [Fact]
    public void Refreshes_stop_when_the_table_has_neither_the_language_nor_zh_cn()
    {
        Table("key,en\nk,English");
        Settings.SetString(Localization.LanguageKey, "fr");
        Text[] labels = [Label("k", "one"), Label("k", "two"), Label("k", "three")];
        const string noColumn = "no column for the language \"zh-cn\"";

        // Three start-up refreshes, three from loading the stored language and three from the change to "zh-cn":
        // each fails once; none of them may start another round.
        _world.Engine.FramesUntil(() => Failures(noColumn) >= 9);
        // FramesUntil returns as soon as the ninth failure is logged, so only more time and frames
        // can reveal a tenth.
        Thread.Sleep(400);
        _world.Frames(5);

        Assert.Equal(9, Failures(noColumn));
        Assert.Equal(["one", "two", "three"], labels.Select(l => l.Value));
        Assert.Equal("zh-cn", Localization.CurrentLanguage);
    }

    [Fact]
    public void A_failing_refresh_keeps_the_shown_text_and_logs_why()
    {
        var label = Label("k", "kept");
        // The world was never started here, so there is no asset manager and the start-up refresh
        // fails in its lookup.
        _world.Engine.FramesUntil(() => Failures("cannot be loaded before the asset manager") == 1);
        Assert.Equal("kept", label.Value);
    }
}
