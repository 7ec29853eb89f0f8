using System.Text.Json;

namespace ParkGuide.Engine.Json;

/// <summary>
/// A JSON text read from a stream a piece at a time for a <see cref="Utf8JsonReader"/>: the
/// reader sees what is buffered, and the buffer is refilled behind what it has consumed (and
/// grown when one value needs more room) as it reads on. The whole text is never held at once.
/// </summary>
public sealed class JsonChunks
{
    public static readonly JsonReaderOptions Options = new() { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip };

    private readonly Stream _stream;
    private readonly long _maxBytes;
    private byte[] _buffer;
    private int _start, _end;
    private long _read;
    private bool _final;

    public JsonChunks(Stream stream, long maxBytes, int bufferBytes = 64 * 1024)
    {
        _stream = stream;
        _maxBytes = maxBytes;
        _buffer = new byte[bufferBytes];
    }

    /// <summary>A reader on the first piece of the text, past a leading byte order mark.</summary>
    public Utf8JsonReader First()
    {
        Fill();
        if (_end >= 3 && _buffer[0] == 0xEF && _buffer[1] == 0xBB && _buffer[2] == 0xBF) _start = 3;
        return new Utf8JsonReader(_buffer.AsSpan(_start, _end - _start), _final, new JsonReaderState(Options));
    }

    /// <summary>
    /// Reads on behind what the reader has consumed, handing it a reader at the same place on the
    /// longer piece; false (the reader unchanged) when the whole text has been read already.
    /// </summary>
    public bool More(ref Utf8JsonReader reader)
    {
        if (_final) return false;
        var consumed = _start + (int)reader.BytesConsumed;
        var left = _end - consumed;
        Buffer.BlockCopy(_buffer, consumed, _buffer, 0, left);
        (_start, _end) = (0, left);
        // A value longer than the buffer: room for it.
        if (_end == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        Fill();
        reader = new Utf8JsonReader(_buffer.AsSpan(0, _end), _final, reader.CurrentState);
        return true;
    }

    /// <summary>The next token, reading on in the stream as needed; false at the end of the text.</summary>
    public bool Next(ref Utf8JsonReader r)
    {
        while (!r.Read())
            if (!More(ref r)) return false;
        return true;
    }

    /// <summary>Whether the next token is of the given type, without reading it.</summary>
    public bool NextIs(ref Utf8JsonReader r, JsonTokenType type)
    {
        while (true)
        {
            var probe = r;
            if (probe.Read()) return probe.TokenType == type;
            if (!More(ref r)) return false;
        }
    }

    /// <summary>Reads the end of an array if it comes next.</summary>
    public bool EndOfArray(ref Utf8JsonReader r)
    {
        if (!NextIs(ref r, JsonTokenType.EndArray)) return false;
        Next(ref r);
        return true;
    }

    /// <summary>Makes sure the whole next value is in the buffer, so it can be read as one element or skipped.</summary>
    public void Buffered(ref Utf8JsonReader r)
    {
        while (true)
        {
            var probe = r;
            if (probe.Read() && probe.TrySkip()) return;
            if (!More(ref r)) return;
        }
    }

    /// <summary>
    /// Makes sure the whole next value is in the buffer, as <see cref="Buffered"/>, and tells
    /// whether any text or key in it is written with an escape (only those can hold a lone surrogate).
    /// </summary>
    public bool BufferedWithEscapes(ref Utf8JsonReader r)
    {
        while (true)
        {
            var probe = r;
            if (probe.Read())
            {
                var escaped = probe.ValueIsEscaped;
                var depth = probe.CurrentDepth;
                var whole = probe.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray);
                while (!whole && probe.Read())
                {
                    escaped |= probe.ValueIsEscaped;
                    whole = probe.CurrentDepth == depth;
                }
                if (whole) return escaped;
            }
            if (!More(ref r)) return true;
        }
    }

    /// <summary>Reads past the next value.</summary>
    public void Skip(ref Utf8JsonReader r)
    {
        Buffered(ref r);
        Next(ref r);
        // The whole value is buffered now; on the last piece an unfinished one throws, as it should.
        if (!r.TrySkip()) throw new JsonException("the text ends inside a value");
    }

    private void Fill()
    {
        while (_end < _buffer.Length && !_final)
        {
            var n = _stream.Read(_buffer, _end, _buffer.Length - _end);
            if (n == 0) { _final = true; break; }
            _end += n;
            _read += n;
            // A file may grow after its size was checked: never read past the cap.
            if (_read > _maxBytes) throw new IOException($"the file is too large (over {_maxBytes / (1024 * 1024)} MB)");
        }
    }
}
