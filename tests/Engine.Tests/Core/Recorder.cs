namespace Velkor.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal, tagged with its name.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = [];

    /// <summary>The tag the next recorder gets, so that even its first call is tagged.</summary>
    public static string NextTag = "";

    public string tag = NextTag;

    public Action<Recorder>? onUpdate;

    void Note(string what) => Journal.Add($"{tag}.{what}");

    protected override void OnCreate() => Note("OnCreate");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void OnFocusChanged(bool focused) => Note($"OnFocusChanged({focused})");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}
