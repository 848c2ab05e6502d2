using Velkor.Core;
using Velkor.Engine;

namespace Velkor.Tests.services;

public sealed class GameStatsTests
{
    [Fact]
    public void Fps_counts_physics_steps_and_reads_0_until_a_second_of_game_time_has_passed()
    {
        using var engine = new EngineFixture();
        GameStats.Init();
        GameStats.Init();
        Assert.Single(SceneObject.Find("GameStats")!.GetComponents<GameStats>());

        // The first frame starts the component; each later frame of 0.1 s holds five steps.
        engine.Frames(10);
        Assert.Equal(0, GameStats.fps);
        engine.Frames(1);
        Assert.Equal(50, GameStats.fps);

        // At 200 frames a second the same count comes out: steps, not frames, are counted.
        engine.Frames(400, 0.005);
        Assert.Equal(50, GameStats.fps);
    }

    [Fact]
    public void The_statistics_object_outlives_a_scene_load_and_a_new_runtime_starts_from_0()
    {
        using (var engine = new EngineFixture())
        {
            GameStats.Init();
            Scenes.LoadEmptyScene();
            engine.Frames(12);
            Assert.Equal("Next", SceneManager.GetActiveScene().Name);
            Assert.NotNull(SceneObject.Find("GameStats"));
            Assert.Equal(50, GameStats.fps);
        }

        using var next = new EngineFixture();
        Assert.Equal(0, GameStats.fps);
        Assert.Null(SceneObject.Find("GameStats"));
    }
}
