/*
 * Tests the Settings store through its settings.json file: values are stored in one EngineFixture
 * and read back in another opened on the same data directory, or a prepared file is placed there
 * before the fixture starts. The cases cover kinds and deletion, skipping a write when nothing
 * changed, and recovery from a damaged file. Each test makes its own temporary directory and
 * deletes it in a finally block, after the fixtures using it are disposed.
 */
namespace Velkor.Engine.Tests.Platform;

public class SettingsTests
{
    [Fact]
    public void Settings_survive_a_new_runtime_and_keep_their_kinds()
    {
        var dir = Directory.CreateTempSubdirectory("velkor-settings-").FullName;
        try
        {
            using (var f = new EngineFixture(dataDirectory: dir))
            {
                Settings.SetString("Velkor.Core.Localization.language", "zh-cn");
                Settings.SetInt("runs", 3);
                Settings.SetFloat("volume", 0.75f);
                // The key is stored and deleted within one run, so the next run must not find it.
                Settings.SetInt("gone", 1);
                Settings.DeleteKey("gone");
                f.Frames(1);
            }
            // A second fixture on the same directory has only the file to learn the values from.
            using (new EngineFixture(dataDirectory: dir))
            {
                Assert.Equal("zh-cn", Settings.GetString("Velkor.Core.Localization.language"));
                Assert.Equal(3, Settings.GetInt("runs"));
                Assert.Equal(0.75f, Settings.GetFloat("volume"));
                Assert.False(Settings.HasKey("gone"));
                Assert.Equal(9, Settings.GetInt("volume", 9)); // a float is not an int
                Assert.Equal("none", Settings.GetString("missing", "none"));
            }
            // The pattern also matches names such as settings.json.damaged-*, so the list shows
            // that nothing but the settings file is left behind.
            Assert.Equal(["settings.json"], Directory.GetFiles(dir, "settings*").Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The row with 0.1f needs a comparison at float precision: 0.1 read as a double is not equal
    /// to 0.1f widened to a double, and would look like a change.
    /// </summary>
    [Theory]
    [InlineData("language", "zh-cn", false)]
    [InlineData("runs", 3, false)]
    [InlineData("volume", 0.1f, false)]
    [InlineData("language", "en", true)]
    [InlineData("runs", 4, true)]
    [InlineData("runs", 3f, true)] // the same number as another kind
    [InlineData("new", 1, true)]
    public void Storing_what_is_stored_already_leaves_the_file_unwritten_and_any_change_writes_it(string key, object value, bool written)
    {
        var dir = Directory.CreateTempSubdirectory("velkor-settings-").FullName;
        try
        {
            // Written by hand, in a form the store never writes, so a rewrite shows.
            const string Stored = """{"language":{"type":"string","value":"zh-cn"},"runs":{"type":"int","value":3},"volume":{"type":"float","value":0.1}}""";
            var file = Path.Combine(dir, "settings.json");
            File.WriteAllText(file, Stored);
            using (var f = new EngineFixture(dataDirectory: dir))
            {
                // The boxed value's runtime type picks the setter, so 3f goes to SetFloat although
                // the file holds the int 3 under the same key.
                switch (value)
                {
                    case string text:
                        Settings.SetString(key, text);
                        break;
                    case int number:
                        Settings.SetInt(key, number);
                        break;
                    case float number:
                        Settings.SetFloat(key, number);
                        break;
                }
                f.Frames(1);
                // The comparison is on the raw text, so even a rewrite that keeps the same values
                // counts as written.
                Assert.Equal(written, File.ReadAllText(file) != Stored);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The rows are JSON cut off in the middle, valid JSON with an array at its root, a value that
    /// does not fit its declared type, and a type name the store does not know.
    /// </summary>
    [Theory]
    [InlineData("{ \"runs\": { \"type\": \"int\", \"val")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"runs\": { \"type\": \"int\", \"value\": \"three\" } }")]
    [InlineData("{ \"runs\": { \"type\": \"colour\", \"value\": 3 } }")]
    public void A_damaged_settings_file_is_set_aside_and_the_app_goes_on(string damaged)
    {
        var dir = Directory.CreateTempSubdirectory("velkor-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), damaged);
            using (var f = new EngineFixture(dataDirectory: dir))
            {
                // A damaged file gives the default of 0, with an error in the log instead of an
                // exception.
                Assert.Equal(0, Settings.GetInt("runs"));
                Assert.Contains(f.Errors, e => e.Message.Contains("are damaged"));
                Settings.SetInt("runs", 1);
                f.Frames(1);
            }
            // The new value must not overwrite the evidence: the damaged text survives unchanged
            // under its new name, while the third fixture reads 1 from a fresh settings.json.
            var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            using (new EngineFixture(dataDirectory: dir))
            {
                Assert.Equal(1, Settings.GetInt("runs"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_file_set_aside_is_named_by_the_common_calendar_whatever_the_culture()
    {
        var dir = Directory.CreateTempSubdirectory("velkor-settings-").FullName;
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // Thai dates count years from another era: 2569 for 2026.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("th-TH");
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), "[1, 2, 3]");
            // The year is taken before and after, so a run that crosses into a new year still
            // passes.
            var before = DateTime.UtcNow.Year;
            using (new EngineFixture(dataDirectory: dir))
            {
                // Nothing is stored here, so setting the file aside must not depend on a later
                // write.
                Settings.GetInt("runs");
            }
            var after = DateTime.UtcNow.Year;

            // Cuts off the fixed prefix and takes the next four characters as the year.
            var year = int.Parse(Path.GetFileName(Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*")))[
                "settings.json.damaged-".Length..][..4], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(year, before, after);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it has to
            // be put back.
            System.Globalization.CultureInfo.CurrentCulture = saved;
            Directory.Delete(dir, recursive: true);
        }
    }
}
