using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Velkor.Tools.Serving;

/// <summary>
/// The response body of an unthrottled server, sending files by reading them straight into the connection's
/// output in large pieces. The server's own file send reads through a stream into a small buffer and copies that
/// into the output, flushing after each piece: for the large files of a game that is most of a response's CPU.
/// Everything but the file send is the server's own.
/// </summary>
sealed class FileSendingBody(IHttpResponseBodyFeature inner) : IHttpResponseBodyFeature
{
    /// <summary>How much of the file goes to the connection per flush.</summary>
    const int Piece = 1 << 20;

    public Stream Stream => inner.Stream;

    public PipeWriter Writer => inner.Writer;

    public void DisableBuffering() => inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var left = count ?? RandomAccess.GetLength(file) - offset;
        await inner.StartAsync(cancellationToken);
        var writer = inner.Writer;
        while (left > 0)
        {
            // The output hands out memory in blocks of its own size: fill a piece's worth, then send it.
            var unflushed = 0;
            while (left > 0 && unflushed < Piece)
            {
                var memory = writer.GetMemory((int)Math.Min(Piece - unflushed, left));
                var read = RandomAccess.Read(file, memory.Span[..(int)Math.Min(memory.Length, left)], offset);
                if (read == 0)
                {
                    throw new IOException($"{path} ended {left} bytes before the length it was sent with");
                }
                writer.Advance(read);
                offset += read;
                left -= read;
                unflushed += read;
            }
            var flushed = await writer.FlushAsync(cancellationToken);
            if (flushed.IsCanceled || flushed.IsCompleted)
            {
                return;
            }
        }
    }
}
