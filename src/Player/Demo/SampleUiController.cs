using Velkor.Engine;

namespace Velkor.Player.Demo;

/// <summary>
/// Drives the UI sample: the button (bound to <see cref="ChangeColour"/> in the scene) gives the swatch its next
/// colour and counts the clicks; the progress bar fills over a few seconds, again and again.
/// </summary>
public sealed class SampleUiController : Behaviour
{
    public Image? swatch;
    public Text? status;
    public Slider? progress;
    public Text? progressLabel;
    public Color[] colours = [];
    public float fillSeconds = 5;

    int _clicks;

    protected override void Start() => Debug.Log($"[sample-ui] ready, {Screen.Width}×{Screen.Height}");

    protected override void OnFocusChanged(bool focused) =>
        Debug.Log(focused ? "[sample-ui] the window has the focus again" : "[sample-ui] the window lost the focus");

    protected override void Update()
    {
        if (progress is null || !(fillSeconds > 0))
        {
            return;
        }
        progress.Value = (float)(Time.RealTime % fillSeconds / fillSeconds);
        if (progressLabel is not null)
        {
            progressLabel.Value = $"Loading 加载中… {progress.Value * 100:0}%";
        }
    }

    public void ChangeColour()
    {
        _clicks++;
        if (swatch is not null && colours.Length > 0)
        {
            swatch.Color = colours[_clicks % colours.Length];
        }
        if (status is not null)
        {
            status.Value = $"Clicks: {_clicks} · 点击次数：{_clicks}";
        }
        Debug.Log($"[sample-ui] clicked {_clicks} time(s); the swatch is now {swatch?.Color}");
    }
}
