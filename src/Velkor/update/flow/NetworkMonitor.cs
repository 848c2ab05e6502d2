using Velkor.Engine;

namespace zarn;

/// <summary>
/// Samples the device's network reachability every <see cref="sampleTime"/> seconds of scene time and tells its
/// listener when the state has changed, including a change between the two reachable states.
/// </summary>
public sealed class NetworkMonitor : Behaviour
{
    /// <summary>Interval between samples, in seconds; 0 samples every frame.</summary>
    public float sampleTime = 0.5f;

    NetworkReachability _reachability;
    float _time;
    bool _started;

    public INetworkMonitorListener? listener { get; set; }

    protected override void Start()
    {
        _reachability = Application.InternetReachability;
        _time = (float)Time.SceneTime;
        _started = true;
    }

    /// <summary>Samples again; a change that happened while stopped shows at the first sample.</summary>
    public void Restart()
    {
        _time = (float)Time.SceneTime;
        _started = true;
    }

    public void Stop() => _started = false;

    protected override void Update()
    {
        if (!_started)
        {
            return;
        }
        var now = (float)Time.SceneTime;
        if (now - _time < sampleTime)
        {
            return;
        }
        var state = Application.InternetReachability;
        if (state != _reachability)
        {
            listener?.OnReachablityChanged(state);
            _reachability = state;
        }
        _time = now;
    }
}
