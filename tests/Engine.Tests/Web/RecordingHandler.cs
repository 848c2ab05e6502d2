namespace Velkor.Engine.Tests.Web;

/// <summary>A streaming handler that writes down what it is told, checks that it is told on the main thread, and
/// can end the transfer once it holds a given number of bytes.</summary>
public sealed class RecordingHandler(int mainThread, long stopAfter = long.MaxValue) : StreamingDownloadHandler
{
    readonly MemoryStream _body = new();

    public List<string> Events { get; } = [];

    public int Chunks { get; private set; }

    public bool OffMainThread { get; private set; }

    public byte[] Body => _body.ToArray();

    public long Received => _body.Length;

    public override void ReceiveResponse(long responseCode, bool rangeIgnored) =>
        Record($"response {responseCode}{(rangeIgnored ? " (range ignored)" : "")}");

    public override void ReceiveContentLength(long contentLength) => Record($"length {contentLength}");

    public override bool ReceiveData(byte[] buffer, int dataLength)
    {
        CheckThread();
        if (Events.Count == 0 || Events[^1] != "data")
        {
            Events.Add("data");
        }
        Chunks++;
        _body.Write(buffer, 0, dataLength);
        return _body.Length < stopAfter;
    }

    public override void CompleteContent() => Record("complete");

    void Record(string what)
    {
        CheckThread();
        Events.Add(what);
    }

    void CheckThread() => OffMainThread |= Environment.CurrentManagedThreadId != mainThread;
}
