/*
 * Checks the localization table from CSV text to returned string: splitting and cleaning cells,
 * choosing and storing a language, and what remains after a failed load. Most tests pack a table
 * into a bundle with Table, which also starts the asset manager, then set the stored language and
 * call GetString, whose first call loads the table. The stored language therefore has to be set
 * before that first lookup. The world is created anew for each test and disposed after it, because
 * Localization and Settings are reached through static members.
 */
using System.Globalization;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tests.assets;
using zarn;

namespace Velkor.Tests.services;

public sealed class LocalizationTests : IDisposable
{
    const string TextAssets = AssetWorld.Root + "/TextAsset";

    readonly AssetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Packs <paramref name="csv"/> as the table in a bundle and starts the asset manager on it.</summary>
    void Table(string csv)
    {
        new BundleSet().Bundle("textasset.bundle").File(TextAssets + "/" + Localization.TableName, csv).WriteTo(_world.UpdatePath);
        _world.Start(TextAssets);
    }

    static string StoredLanguage => Settings.GetString(Localization.LanguageKey);

    /// <summary>
    /// Outer quotes go only when they enclose the whole cell, so "ab"c keeps its own, and doubled
    /// quotes become one even in an unquoted cell. The outer pair goes first: for a cell of just
    /// two quotes, the other order would leave a lone quote instead of empty text. Cells beyond the
    /// header are ignored.
    /// </summary>
    [Theory]
    [InlineData("k,中文,\"a, \"\"b\"\" c\"", "k", "a, \"b\" c")]
    [InlineData("k,中文,\"quoted\"", "k", "quoted")]
    [InlineData("\"k,中文,starts only", "\"k", "starts only")]
    [InlineData("k,中文,\"\"", "k", "")]
    [InlineData("k,中文,a\"\"b", "k", "a\"b")]
    [InlineData("k,中文,\"ab\"c", "k", "\"ab\"c")]
    [InlineData("k,中文, spaced ", "k", " spaced ")]
    [InlineData("k,中文,first,beyond the header", "k", "first")]
    [InlineData("k,中文,\"x\",\"y, z\"", "k", "x")]
    public void A_line_is_split_at_commas_outside_quotes_and_each_cell_cleaned(string entry, string key, string text)
    {
        Table("key,zh-cn,en\n" + entry);
        Settings.SetString(Localization.LanguageKey, "en");
        Assert.Equal(text, Localization.GetString(key));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Lines_end_at_LF_CR_or_CR_LF_and_a_final_break_starts_no_entry(string lineBreak)
    {
        // The last, empty element makes the text end in a line break. If that break started an
        // entry, loading would fail on a line with too few cells. The mixed-case header also shows
        // that language codes match in any case.
        Table(string.Join(lineBreak, "Key,EN,zh-CN", "a,one,一", "b,two,二", ""));
        Settings.SetString(Localization.LanguageKey, "en");
        Assert.Equal(["one", "two"], [Localization.GetString("a"), Localization.GetString("b")]);
        Localization.ChangeLanguage("ZH-CN");
        Assert.Equal("二", Localization.GetString("b"));
        Assert.Empty(_world.Engine.Errors);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_missing_key_is_shown_as_such_without_an_error()
    {
        // The two keys differ only in case and must not count as duplicates, which would stop the
        // load.
        Table("key,zh-cn\nHello,大\nhello,小");
        Assert.Equal("大", Localization.GetString("Hello"));
        Assert.Equal("小", Localization.GetString("hello"));
        Assert.Equal("[invalid key: HELLO]", Localization.GetString("HELLO"));
        Assert.Empty(_world.Engine.Errors);
    }

    /// <summary>
    /// The first column in header order with the same primary subtag wins: "en-us" takes "en-gb",
    /// although a plain "en" follows it. Subtags are compared whole, so "english" does not match
    /// "en" and ends at "zh-cn".
    /// </summary>
    [Theory]
    [InlineData("en-US", "key,zh-cn,en", "en")]
    [InlineData("EN", "key,zh-cn,en", "en")]
    [InlineData("fr", "key,zh-cn,en", "zh-cn")]
    [InlineData("zh-TW", "key,en,zh-cn", "zh-cn")]
    [InlineData("en-us", "key,zh-cn,en-gb,en", "en-gb")]
    [InlineData("english", "key,zh-cn,en", "zh-cn")]
    public void A_language_the_table_lacks_falls_back_by_primary_subtag_then_to_zh_cn_and_is_stored(string stored, string header, string chosen)
    {
        // Each cell holds its own column's code, as in "k,zh-cn text,en text", so the returned
        // text tells which column was read.
        Table(header + "\nk" + string.Concat(header.Split(',').Skip(1).Select(code => "," + code + " text")));
        Settings.SetString(Localization.LanguageKey, stored);

        Assert.Equal(chosen + " text", Localization.GetString("k"));
        Assert.Equal(chosen, Localization.CurrentLanguage);
        Assert.Equal(chosen, StoredLanguage);
    }

    [Fact]
    public void Without_a_stored_language_the_user_interface_culture_is_taken_and_stored()
    {
        var culture = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-GB");
            Table("key,zh-cn,en-gb\nk,中文,colour");
            // Starting the asset manager stores no language; the lookup below does.
            Assert.False(Settings.HasKey(Localization.LanguageKey));
            Assert.Equal("colour", Localization.GetString("k"));
            Assert.Equal("en-gb", StoredLanguage);
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread do not
            // inherit the culture.
            CultureInfo.CurrentUICulture = culture;
        }
    }

    [Fact]
    public void Changing_the_language_before_the_table_is_loaded_stores_it_and_refreshes_nothing()
    {
        Table("key,zh-cn,en\nk,中文,English");
        var carrier = new SceneObject("Label");
        var widget = carrier.AddComponent<Text>();
        widget.Value = "before";
        var label = carrier.AddComponent<LocalizedText>();
        label.key = "k";
        // Disabled, it never starts on its own, so only a language change could refresh it.
        label.Enabled = false;
        // Registered by hand, since a disabled component never gets to do it at its start.
        Localization.AddText(label);

        Localization.ChangeLanguage("EN");
        Assert.Equal("en", Localization.CurrentLanguage);
        Assert.Equal("en", StoredLanguage);
        // Real time and frames both pass, so a refresh queued by mistake would have had its chance
        // to show.
        Thread.Sleep(300);
        _world.Frames(3);
        Assert.Equal("before", widget.Value);

        Assert.Equal("English", Localization.GetString("k"));
        // The table is loaded by now, so this change does reach the registered label, disabled or
        // not.
        Localization.ChangeLanguage("zh-cn");
        _world.Engine.FramesUntil(() => widget.Value == "中文");
    }

    [Fact]
    public void Before_the_asset_manager_exists_the_table_cannot_load_and_the_next_call_tries_again()
    {
        Assert.Throws<InvalidOperationException>(() => Localization.GetString("k"));
        Assert.Null(Localization.CurrentLanguage);

        // The failure above did not count as the one attempt to load, unlike a missing or
        // malformed table, so this lookup loads normally.
        Table("key,zh-cn\nk,中文");
        Assert.Equal("中文", Localization.GetString("k"));
    }

    [Fact]
    public void A_missing_table_fails_once_then_every_call_fails_as_a_table_without_zh_cn()
    {
        new BundleSet().Bundle("other.bundle").File(TextAssets + "/Other.csv", "key,zh-cn\nk,v").WriteTo(_world.UpdatePath);
        _world.Start(TextAssets);
        Settings.SetString(Localization.LanguageKey, "en");

        var missing = Assert.Throws<InvalidDataException>(() => Localization.GetString("k"));
        Assert.Contains("Localization.csv", missing.Message);
        Assert.Equal("en", Localization.CurrentLanguage);
        // Loading is not tried again. The table has no columns, so "en" falls back to "zh-cn",
        // which is made current and stored before the lookup fails for want of that column.
        Assert.Throws<KeyNotFoundException>(() => Localization.GetString("k"));
        Assert.Equal("zh-cn", Localization.CurrentLanguage);
        Assert.Equal("zh-cn", StoredLanguage);
    }

    /// <summary>A malformed table stops loading at the bad cell; the columns before it stay and loading is not tried
    /// again, so the next call finds only them (<c>null</c>: none, the call fails).</summary>
    [Theory]
    [InlineData("key,zh-cn,en\nk,中文", "line 2, cell 3", "中文")]
    [InlineData("key,zh-cn,en\nk,,hello", "line 2, cell 2: the cell is empty", null)]
    [InlineData("key,zh-cn,en\n\",中文,hello", "line 2, cell 1: the cell is a lone double quote", null)]
    [InlineData("key,zh-cn,en\nk,中文,a\nk,重复,b", "line 3, cell 1: the key \"k\"", null)]
    [InlineData("key,zh-cn,ZH-CN\nk,中文,again", "line 1, cell 3: the language \"zh-cn\"", "中文")]
    [InlineData("key,zh-cn,en\n\nk,中文,hello", "line 2, cell 2: the line has 1 cells", null)]
    [InlineData("key,zh-cn,\nk,中文,hello", "line 1, cell 3: the cell is empty", "中文")]
    [InlineData("key,zh-cn,en\nk,中文,odd\" quote", "line 2, cell 2", null)]
    public void A_malformed_table_stops_at_the_bad_cell_and_keeps_the_columns_before_it(string csv, string where, string? afterwards)
    {
        Table(csv);
        Settings.SetString(Localization.LanguageKey, "en");

        // Columns are filled one after another. In the first case "zh-cn" is complete when cell 3
        // turns out to be missing, so the next call falls back from "en" to it. A bad key or a bad
        // cell 2 comes before any column is complete and leaves none. In the last case each comma
        // has an odd number of quotes after it, so the line is not split and cell 2 is missing.
        var error = Assert.Throws<InvalidDataException>(() => Localization.GetString("k"));
        Assert.Contains(where, error.Message);
        if (afterwards is null)
        {
            Assert.Throws<KeyNotFoundException>(() => Localization.GetString("k"));
        }
        else
        {
            Assert.Equal(afterwards, Localization.GetString("k"));
        }
    }

    [Fact]
    public void Changing_to_no_language_fails_before_anything_changes()
    {
        // No table is needed here: a language can be set before the asset manager starts.
        Localization.ChangeLanguage("en");
        Assert.Throws<ArgumentNullException>(() => Localization.ChangeLanguage(null!));
        Assert.Equal("en", Localization.CurrentLanguage);
        Assert.Equal("en", StoredLanguage);
    }

    [Fact]
    public void A_new_runtime_starts_with_no_language_no_table_and_no_texts()
    {
        Table("key,zh-cn\nk,中文");
        Assert.Equal("中文", Localization.GetString("k"));
        // The test class disposes the world again after the test, so AssetWorld.Dispose has to
        // bear a second call.
        _world.Dispose();

        using var next = new EngineFixture();
        Assert.Null(Localization.CurrentLanguage);
        // An exception rather than the invalid-key text shows that the first runtime's table is
        // gone, since "k" was in it.
        Assert.Throws<InvalidOperationException>(() => Localization.GetString("k"));
    }
}
