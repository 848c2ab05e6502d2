using Velkor.Engine;

namespace Velkor.Web.Bench;

/// <summary>
/// What a download job does with its body: every chunk goes straight into its partial file, on the main thread.
/// Like the job, it opens the file without truncating it (the caller has removed any old one): on ext4 a file
/// truncated at open is flushed by its close, which would cost the closing frame tens of milliseconds.
/// </summary>
sealed class FileWritingHandler(string path) : StreamingDownloadHandler
{
    readonly FileStream _file = new(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, bufferSize: 0);

    public override bool ReceiveData(byte[] buffer, int dataLength)
    {
        _file.Write(buffer, 0, dataLength);
        return true;
    }

    public override void CompleteContent() => _file.Dispose();

    public void Close() => _file.Dispose();
}
