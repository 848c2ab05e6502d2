namespace Velkor.Engine;

/// <summary>
/// Writes the body to a file, on the pool thread that reads it. The body goes to "&lt;path&gt;.download" first and
/// replaces the file at <see cref="Path"/> only once it has arrived whole, so a failed or aborted request leaves the
/// previous file as it was.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A transfer closes what it opened.")]
public sealed class FileDownloadHandler : DownloadHandler
{
    // The file is the transfer's: opened when the body begins and closed by Close, the last call of every transfer,
    // so the handler holds nothing once its request is done and needs no disposing of its own.
    FileStream? _file;

    public FileDownloadHandler(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        TemporaryPath = Path + ".download";
    }

    /// <summary>Where the body ends up.</summary>
    public string Path { get; }

    /// <summary>Where the body is written while it arrives.</summary>
    public string TemporaryPath { get; }

    internal override void Begin(WebResponseInfo response)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            _file = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WebRequestException($"Cannot write the body to {TemporaryPath}: {e.Message}", e);
        }
    }

    internal override ValueTask<bool> WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancel)
    {
        try
        {
            _file!.Write(data.Span);
        }
        catch (IOException e)
        {
            throw new WebRequestException($"Cannot write the body to {TemporaryPath}: {e.Message}", e);
        }
        return ValueTask.FromResult(true);
    }

    internal override void EndOfBody()
    {
        try
        {
            _file!.Dispose();
            _file = null;
            File.Move(TemporaryPath, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WebRequestException($"Cannot move the downloaded body to {Path}: {e.Message}", e);
        }
    }

    internal override void Close(bool succeeded)
    {
        _file?.Dispose();
        _file = null;
        if (!succeeded)
        {
            try
            {
                File.Delete(TemporaryPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The partial body {TemporaryPath} could not be removed: {e.Message}");
            }
        }
    }
}
