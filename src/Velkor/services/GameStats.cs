using Velkor.Engine;

namespace Velkor.Core;

/// <summary>
/// Counts physics steps and publishes, once per second of game time, how many that second held: with steps of
/// 0.02 s <see cref="fps"/> settles at about 50, whatever the drawing rate. Lives on a scene object "GameStats" that
/// outlives scene loads. Main thread.
/// </summary>
public sealed class GameStats : Behaviour
{
    const string ObjectName = "GameStats";

    /// <summary>The last published count; 0 until the first second has passed. The scripts may write it too.</summary>
    public static float fps;

    // Fifty steps of 0.02 s make a second, but subtracted in single precision they leave the timer a hair above 0,
    // so a strict test would publish every 51 steps; a slack far below one step lets the fiftieth one count.
    const float TimerSlack = 1e-4f;

    int _frames;
    float _timer = 1.0f;

    static GameStats() => ClassWideReset.Register(() => fps = 0);

    /// <summary>Creates the statistics object unless one named "GameStats" exists.</summary>
    public static void Init()
    {
        if (SceneObject.Find(ObjectName) is not null)
        {
            return;
        }
        var carrier = new SceneObject(ObjectName);
        carrier.AddComponent<GameStats>();
        DontDestroyOnLoad(carrier);
    }

    protected override void FixedUpdate()
    {
        _frames++;
        _timer -= Time.FixedDeltaTime;
        if (_timer <= TimerSlack)
        {
            fps = _frames;
            _frames = 0;
            _timer = 1.0f;
        }
    }
}
