/// <summary>
/// A read-only stream over a byte array that can be pointed at another array without allocating,
/// so one instance serves every body decode on the main thread.
/// </summary>
public sealed class PBReadStream : Stream
{
    private byte[]? _buffer;
    private bool _isOpen;
    private int _length;
    private const int _origin = 0;
    private int _position;

    public void SetBuffer(byte[]? buff, int len)
    {
        _buffer = buff;
        _position = _origin;
        _isOpen = buff is not null;
        _length = buff is null ? 0 : Math.Clamp(len, 0, buff.Length);
    }

    public override bool CanRead => _isOpen;

    public override bool CanSeek => _isOpen;

    public override bool CanWrite => _isOpen;

    public override long Length => _isOpen ? _length - _origin : 0;

    public override long Position
    {
        get => _isOpen ? _position - _origin : 0;
        set
        {
            if (_isOpen && value is >= 0 and <= int.MaxValue)
            {
                _position = _origin + (int)value;
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (offset < 0 || !_isOpen || buffer is null)
        {
            return 0;
        }
        ArgumentOutOfRangeException.ThrowIfNegative(count, "count");
        if (buffer.Length - offset < count)
        {
            throw new ArgumentException("Argument_InvalidOffLen");
        }
        int n = Math.Min(count, _length - _position);
        if (n <= 0)
        {
            return 0;
        }
        Array.Copy(_buffer!, _position, buffer, offset, n);
        _position += n;
        return n;
    }

    public override int ReadByte() => !_isOpen || _position >= _length ? -1 : _buffer![_position++];

    public override long Seek(long offset, SeekOrigin origin)
    {
        if (!_isOpen)
        {
            return -1;
        }
        if (offset > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "ArgumentOutOfRange_MemStreamLength");
        }
        long target = origin switch
        {
            SeekOrigin.Begin => _origin + offset,
            SeekOrigin.Current => _position + offset,
            SeekOrigin.End => _length + offset,
            _ => throw new ArgumentException("Argument_InvalidSeekOrigin"),
        };
        if (target < _origin)
        {
            throw new IOException("IO.IO_SeekBeforeBegin");
        }
        _position = (int)target;
        return _position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => DebugLog.Warning("to do");

    public override void Write(byte[] buffer, int offset, int count) => DebugLog.Warning("to do");

    public override void WriteByte(byte value) => DebugLog.Warning("to do");

    protected override void Dispose(bool disposing)
    {
        _isOpen = false;
        base.Dispose(disposing);
    }
}
