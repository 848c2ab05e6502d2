namespace zarn;

/// <summary>Told by the update controller what to show: the start of an update, messages, progress, the version line, a clear.</summary>
public interface IUpdater
{
    void OnStart();

    void OnMessage(string msg);

    void OnProgress(float progress);

    void OnVersion(string ver);

    void OnClear();
}
