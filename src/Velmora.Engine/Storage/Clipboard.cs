namespace Velmora.Engine;

/// <summary>
/// The clipboard's text. The engine keeps it itself; a host with a window connects the window
/// system's clipboard, which is then read and written through, and the last text seen stays with
/// the engine once the host disconnects it.
/// </summary>
public static class Clipboard
{
    private static string _text = "";
    private static Func<string?>? _readSystem;
    private static Action<string>? _writeSystem;

    public static string Text
    {
        get
        {
            if (_readSystem is not null)
            {
                _text = _readSystem() ?? "";
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _writeSystem?.Invoke(_text);
        }
    }

    /// <summary>Routes the text to a system clipboard; <paramref name="read"/> gives null when it holds no text.</summary>
    public static void Connect(Func<string?> read, Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        _readSystem = read;
        _writeSystem = write;
    }

    /// <summary>Back to the engine's own text, keeping the last text read or written.</summary>
    public static void Disconnect()
    {
        _readSystem = null;
        _writeSystem = null;
    }
}
