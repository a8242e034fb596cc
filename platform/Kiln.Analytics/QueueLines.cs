using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Kiln.Analytics;

/// <summary>
/// Reads the queue file's lines as bytes from a place in it onwards. A line longer than the bound is passed over
/// without being held and comes back damaged; nothing is decoded but a whole, valid line. The caller opens the
/// file (holding its lock) and closes it.
/// </summary>
internal sealed class QueueLines
{
    private readonly FileStream _file;
    private readonly int _maxLine;
    private byte[] _buffer;
    private int _begin;
    private int _end;
    private bool _atEnd;

    public QueueLines(FileStream file, long start, int maxLine)
    {
        _file = file;
        _file.Position = Math.Min(start, _file.Length);
        _maxLine = maxLine;
        _buffer = new byte[Math.Min(64 * 1024, maxLine + 1)];
    }

    public QueueLine? Next()
    {
        long passedOver = 0;
        while (true)
        {
            var unread = _buffer.AsSpan(_begin, _end - _begin);
            var lineBreak = unread.IndexOf((byte)'\n');
            if (lineBreak >= 0)
            {
                _begin += lineBreak + 1;
                return Line(unread[..lineBreak], passedOver, hasBreak: true);
            }
            if (_atEnd)
            {
                if (unread.IsEmpty && passedOver == 0) return null;
                _begin = _end;
                return Line(unread, passedOver, hasBreak: false);
            }
            if (unread.Length > _maxLine)
            {
                passedOver += unread.Length;
                _begin = _end = 0;
            }
            else
            {
                unread.CopyTo(_buffer);
                _begin = 0;
                _end = unread.Length;
                if (_end == _buffer.Length) Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, _maxLine + 1));
            }
            var read = _file.Read(_buffer, _end, _buffer.Length - _end);
            if (read == 0) _atEnd = true;
            else _end += read;
        }
    }

    private static QueueLine Line(ReadOnlySpan<byte> held, long passedOver, bool hasBreak)
    {
        var length = passedOver + held.Length;
        var text = passedOver == 0 && IsEvent(held) ? Encoding.UTF8.GetString(held) : null;
        return new QueueLine(length, length + (hasBreak ? 1 : 0), text);
    }

    /// <summary>Valid UTF-8 holding exactly one JSON object.</summary>
    private static bool IsEvent(ReadOnlySpan<byte> line)
    {
        if (line.IsEmpty || !Utf8.IsValid(line)) return false;
        var reader = new Utf8JsonReader(line);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException) { return false; }
    }
}
