using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace zarn;

/// <summary>
/// Reads the fields of a version list or a disk index front to back through one buffer. Both files come from
/// outside (the server, the device's storage), so every count and length is checked against the bytes actually
/// left before anything is allocated for it, and every name is checked before it can reach a path. A list of
/// many thousand records is parsed out of the buffer without a stream call per field.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>Room for many records and for the largest one, below the size that would put the buffer among the large objects.</summary>
    const int BufferSize = 64 * 1024;

    /// <summary>
    /// A damaged byte in a name must not be read as a replacement character: the record would name a file the
    /// server does not have, and a partial file would be left for it.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Stream _source;
    readonly byte[] _buffer;

    /// <summary>Whether the buffer may be filled past the field being read.</summary>
    readonly bool _readAhead;

    /// <summary>The bytes from the reader's start to the end of the source, taken once.</summary>
    readonly long _length;

    /// <summary>Where in the source <see cref="_buffer"/>'s first byte lies, counted from the reader's start.</summary>
    long _origin;

    /// <summary>The unread bytes of the buffer: from <see cref="_next"/> to <see cref="_end"/>.</summary>
    int _next;
    int _end;

    /// <summary>
    /// Reads <paramref name="source"/> from its position on; the reader does not own it. Without
    /// <paramref name="readAhead"/> it takes no byte from the source past the fields it has read, so that whoever
    /// reads the source goes on right after them.
    /// </summary>
    public RecordReader(Stream source, bool readAhead = true)
    {
        _source = source;
        _readAhead = readAhead;
        _buffer = new byte[readAhead ? BufferSize : RecordFormat.LargestRecord];
        _length = source.CanSeek ? source.Length - source.Position : long.MaxValue;
    }

    /// <summary>The bytes read so far.</summary>
    public long Position => _origin + _next;

    long BytesLeft => _length - Position;

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int)));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(sizeof(long)));

    /// <summary>A record count, which must leave room for that many records of the smallest size.</summary>
    public int ReadCount()
    {
        var count = ReadInt32();
        if (count < 0 || count > BytesLeft / RecordFormat.SmallestRecord)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"record count {count} does not fit in the {BytesLeft} bytes left"));
        }
        return count;
    }

    public string ReadName()
    {
        var name = ReadText(RecordFormat.MaxNameBytes);
        RecordFormat.CheckName(name);
        return name;
    }

    /// <summary>
    /// A hash text names the partial file of a download, so it is checked like a name: exactly eight hexadecimal
    /// digits, nothing a path could be made of.
    /// </summary>
    public string ReadHash()
    {
        // Room for eight characters of any width, so that a wrong hash is told as one.
        var hash = ReadText(RecordFormat.HashLength * 4);
        if (!RecordFormat.IsHash(hash))
        {
            throw new InvalidDataException($"record hash \"{RecordFormat.Shown(hash)}\" is not eight hexadecimal digits");
        }
        return hash;
    }

    /// <summary>A stored text (its length in 7-bit groups, then UTF-8) of at most <paramref name="maxBytes"/> bytes.</summary>
    string ReadText(int maxBytes)
    {
        var length = Read7BitEncodedInt();
        if (length < 0 || length > BytesLeft)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"text length {length} does not fit in the {BytesLeft} bytes left"));
        }
        if (length > maxBytes)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"text length {length} is more than the {maxBytes} bytes such a text may have"));
        }
        var bytes = Take(length);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"a text of {length} bytes is not UTF-8"));
        }
    }

    /// <summary>The writer's 7-bit encoding of a 32-bit number: at most five bytes, the last with four bits.</summary>
    int Read7BitEncodedInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 28; shift += 7)
        {
            var part = Take(1)[0];
            value |= (uint)(part & 0x7F) << shift;
            if (part < 0x80)
            {
                return (int)value;
            }
        }
        var last = Take(1)[0];
        if (last > 0b1111)
        {
            throw new FormatException("a 7-bit encoded number runs over five bytes");
        }
        return (int)(value | (uint)last << 28);
    }

    /// <summary>The next <paramref name="count"/> bytes (at most the buffer's size), valid until the next read.</summary>
    ReadOnlySpan<byte> Take(int count)
    {
        if (_end - _next < count)
        {
            Fill(count);
        }
        var taken = _buffer.AsSpan(_next, count);
        _next += count;
        return taken;
    }

    /// <summary>Moves the unread bytes to the buffer's start and reads behind them until <paramref name="count"/> are there.</summary>
    void Fill(int count)
    {
        var unread = _end - _next;
        _buffer.AsSpan(_next, unread).CopyTo(_buffer);
        _origin += _next;
        (_next, _end) = (0, unread);
        while (_end < count)
        {
            var read = _source.Read(_buffer, _end, (_readAhead ? _buffer.Length : count) - _end);
            if (read == 0)
            {
                throw new EndOfStreamException(string.Create(CultureInfo.InvariantCulture, $"the file ends {count - _end} bytes before the field it holds"));
            }
            _end += read;
        }
    }
}
