using System.Collections;
using Velkor.Engine;

namespace Velkor.Player.Demo;

/// <summary>
/// Tells on the log what the engine does with the sample scene: lifecycle, a timed routine, a template copy and a
/// stored setting that counts the runs, then ends the run after a while.
/// </summary>
public sealed class SampleNarrator : Behaviour
{
    public string greeting = "";
    public Spinner? spinner;
    public double runSeconds = 2;

    protected override void OnCreate() => Debug.Log($"[sample] created in scene '{SceneObject.Scene?.Name}': {greeting}");

    protected override void Start()
    {
        var runs = Settings.GetInt("sample.runs") + 1;
        Settings.SetInt("sample.runs", runs);
        Debug.Log($"[sample] run #{runs} of the sample scene on {Application.Platform}, version {Application.Version}");
        StartCoroutine(Narrate());
    }

    IEnumerator Narrate()
    {
        var started = Time.GameTime;
        yield return new WaitForSeconds(0.5);
        Debug.Log($"[sample] half a second later (game clock {Time.GameTime:0.000}, frame {Time.FrameCount})");
        if (spinner is not null)
        {
            var copy = Instantiate(spinner.SceneObject);
            copy.Name = "Spinner (copy)";
            Debug.Log($"[sample] copied '{spinner.Name}' into '{copy.Name}'");
        }
        yield return new WaitForSeconds(Math.Max(0, runSeconds - (Time.GameTime - started)));
        Debug.Log($"[sample] done after {Time.FrameCount} frames; the spinner saw {spinner?.FixedSteps ?? 0} physics steps");
        Application.Quit();
    }
}
