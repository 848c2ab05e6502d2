using System.Globalization;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;

namespace Velkor.Engine;

/// <summary>
/// The desktop's way in for native messages: a local socket, <see cref="FileName"/> in the app's data directory,
/// only for the user who runs the app. Each line a client writes is one JSON object,
/// <c>{"object": "…", "method": "…", "message": "…"}</c>, delivered like <see cref="NativeBridge.SendMessage"/> at the
/// start of a frame. Lines that are too long, not that object, or more than the main thread has taken up yet are
/// dropped, and logged at most once a second with a count, so a flood of bad lines cannot flood the log; the app goes
/// on. A connection that sends no whole line for the idle limit is closed, so slow writers cannot hold every one of
/// the <see cref="MaxConnections"/> places.
/// </summary>
public sealed class NativeMessageChannel : IDisposable
{
    public const string FileName = "native.sock";

    /// <summary>Longest line taken, in bytes: the largest text, escaped, with its names.</summary>
    public const int MaxLineBytes = NativeMessage.MaxTextLength * 6 + 1024;

    /// <summary>Messages waiting for the main thread; beyond this a sender is flooding and its lines are dropped.</summary>
    public const int MaxPendingMessages = 256;

    public const int MaxConnections = 8;

    /// <summary>How long a connection may go without sending a whole line before it is closed.</summary>
    public static readonly TimeSpan DefaultIdleLimit = TimeSpan.FromSeconds(30);

    readonly Runtime _runtime;
    readonly TimeSpan _idleLimit;
    // One log for each kind of trouble, so that the count of a burst is of like warnings.
    readonly RateLimitedLog _badLines = new();
    readonly RateLimitedLog _overflow = new();
    readonly RateLimitedLog _refused = new();
    readonly RateLimitedLog _idle = new();
    readonly Socket _listener;
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;
    int _pending;
    int _connections;

    NativeMessageChannel(Runtime runtime, Socket listener, string path, TimeSpan idleLimit)
    {
        _runtime = runtime;
        _idleLimit = idleLimit;
        _listener = listener;
        SocketPath = path;
        _accepting = Task.Run(AcceptAsync);
    }

    public string SocketPath { get; }

    /// <summary>
    /// Listens on the socket in the data directory of the running app. Null, with a warning logged, when it cannot:
    /// another instance already listens there, the path is too long for a socket, or the platform has none.
    /// </summary>
    public static NativeMessageChannel? Open() => Open(DefaultIdleLimit);

    /// <inheritdoc cref="Open()"/>
    /// <param name="idleLimit">How long a connection may go without sending a whole line before it is closed.</param>
    public static NativeMessageChannel? Open(TimeSpan idleLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(idleLimit, TimeSpan.Zero);
        var runtime = Runtime.Current;
        var path = SafeNames.Join(runtime.Paths.DataDirectory, FileName);
        if (IsListenedOn(path))
        {
            Debug.LogWarning($"No native message channel: another instance of the app listens on {path}.");
            return null;
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // A socket file left by an app that ended without closing it refuses connections; it is ours to replace.
            File.Delete(path);
            if (OperatingSystem.IsWindows())
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
            }
            else
            {
                BindPrivately(listener, path);
            }
            listener.Listen(MaxConnections);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            listener.Dispose();
            Debug.LogWarning($"No native message channel at {path}: {e.Message}");
            return null;
        }
        Debug.Log($"Native messages are taken on {path}");
        return new NativeMessageChannel(runtime, listener, path, idleLimit);
    }

    /// <summary>
    /// Binds the socket where only this user can reach it, then moves it into place: a socket file is made with the
    /// process's umask, and between binding it in place and narrowing its mode anyone the umask lets in could connect.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    static void BindPrivately(Socket listener, string path)
    {
        // A short name keeps the path inside the socket's length limit; a random one cannot be made ready beforehand.
        var directory = SafeNames.Join(Path.GetDirectoryName(path)!, $".ns-{Guid.NewGuid():N}"[..12]);
        Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if (File.GetUnixFileMode(directory) != (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute))
            {
                throw new IOException($"the directory {directory} is not private to this user");
            }
            var inside = SafeNames.Join(directory, "s");
            listener.Bind(new UnixDomainSocketEndPoint(inside));
            File.SetUnixFileMode(inside, Private);
            File.Move(inside, path, overwrite: true);
            if (File.GetUnixFileMode(path) != Private)
            {
                throw new IOException($"the socket is not private to this user after it was moved to {path}");
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    static bool IsListenedOn(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _refused.Warn($"The native message channel could not take a connection: {e.Message}");
                continue;
            }
            if (Interlocked.Increment(ref _connections) > MaxConnections)
            {
                Interlocked.Decrement(ref _connections);
                _refused.Warn($"A native message connection is refused: {MaxConnections} are open already.");
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => ReadAsync(client));
        }
    }

    async Task ReadAsync(Socket client)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        try
        {
            using (client)
            await using (var stream = new NetworkStream(client, ownsSocket: false))
            {
                await ReadLinesAsync(stream, idle);
            }
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !_stop.IsCancellationRequested)
        {
            _idle.Warn(string.Create(CultureInfo.InvariantCulture, $"A native message connection is closed: it sent no whole line for {_idleLimit.TotalSeconds:0.###} s."));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The sender went away or the channel closed: what it sent in full lines was taken already.
        }
        finally
        {
            Interlocked.Decrement(ref _connections);
        }
    }

    /// <summary>Reads lines until the sender ends; <paramref name="idle"/> fires when a whole line is longer than the idle limit in coming.</summary>
    async Task ReadLinesAsync(Stream stream, CancellationTokenSource idle)
    {
        var line = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        idle.CancelAfter(_idleLimit);
        while ((read = await stream.ReadAsync(buffer, idle.Token)) > 0)
        {
            var chunk = buffer.AsSpan(0, read);
            int end;
            while ((end = chunk.IndexOf((byte)'\n')) >= 0)
            {
                if (line.Length + end > MaxLineBytes)
                {
                    TooLong();
                    return;
                }
                line.Write(chunk[..end]);
                Take(line.ToArray());
                line.SetLength(0);
                chunk = chunk[(end + 1)..];
                idle.CancelAfter(_idleLimit);
            }
            if (line.Length + chunk.Length > MaxLineBytes)
            {
                TooLong();
                return;
            }
            line.Write(chunk);
        }
        if (line.Length > 0)
        {
            Take(line.ToArray());
        }
    }

    void TooLong() =>
        _badLines.Warn($"A native message line is longer than {MaxLineBytes} bytes; it is dropped and its connection closed.");

    /// <summary>Pool thread: one line, checked, queued for the main thread.</summary>
    void Take(byte[] line)
    {
        if (line.AsSpan().Trim("\r "u8).IsEmpty)
        {
            return;
        }
        if (Parse(line, out var problem) is not { } message)
        {
            _badLines.Warn($"A native message line is dropped: {problem}. The line began: {Preview(line)}");
            return;
        }
        if (Interlocked.Increment(ref _pending) > MaxPendingMessages)
        {
            Interlocked.Decrement(ref _pending);
            _overflow.Warn($"A native message for {message.ObjectName}.{message.MethodName} is dropped: {MaxPendingMessages} are waiting for the app already.");
            return;
        }
        _runtime.Post(() =>
        {
            Interlocked.Decrement(ref _pending);
            NativeBridge.Deliver(message);
        });
    }

    static NativeMessage? Parse(byte[] line, out string? problem)
    {
        try
        {
            using var document = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && Field(root, "object") is { } target && Field(root, "method") is { } method && Field(root, "message") is { } text)
            {
                var message = new NativeMessage(target, method, text);
                problem = message.Problem();
                return problem is null ? message : null;
            }
            problem = "a line is one JSON object with the texts \"object\", \"method\" and \"message\"";
        }
        catch (JsonException e)
        {
            problem = $"it is not JSON ({e.Message})";
        }
        return null;
    }

    static string? Field(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The start of a bad line for the log, with control characters shown as escapes so the log stays one line a record.</summary>
    static string Preview(byte[] line)
    {
        var text = Encoding.UTF8.GetString(line, 0, Math.Min(line.Length, 80));
        var preview = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            preview.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        }
        return preview.ToString();
    }

    /// <summary>Stops listening, closes open connections' reads and removes the socket file.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        _listener.Dispose();
        _badLines.Dispose();
        _overflow.Dispose();
        _refused.Dispose();
        _idle.Dispose();
        try
        {
            // Bounded, and the loop was cancelled and its socket closed: it ends at once and posts nothing back.
#pragma warning disable RS0030
            _accepting.Wait(TimeSpan.FromSeconds(1));
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
        }
        try
        {
            File.Delete(SocketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The native message socket {SocketPath} could not be removed: {e.Message}");
        }
    }
}
