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
                Settings.SetInt("gone", 1);
                Settings.DeleteKey("gone");
                f.Frames(1);
            }
            using (new EngineFixture(dataDirectory: dir))
            {
                Assert.Equal("zh-cn", Settings.GetString("Velkor.Core.Localization.language"));
                Assert.Equal(3, Settings.GetInt("runs"));
                Assert.Equal(0.75f, Settings.GetFloat("volume"));
                Assert.False(Settings.HasKey("gone"));
                Assert.Equal(9, Settings.GetInt("volume", 9)); // a float is not an int
                Assert.Equal("none", Settings.GetString("missing", "none"));
            }
            Assert.Equal(["settings.json"], Directory.GetFiles(dir, "settings*").Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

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
                Assert.Equal(0, Settings.GetInt("runs"));
                Assert.Contains(f.Errors, e => e.Message.Contains("are damaged"));
                Settings.SetInt("runs", 1);
                f.Frames(1);
            }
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
}
