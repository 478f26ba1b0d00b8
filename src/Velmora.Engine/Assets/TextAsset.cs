using System.Text;

namespace Velmora.Engine;

/// <summary>A packaged file read as it is: configuration text, JSON, raw bytes.</summary>
public sealed class TextAsset(byte[] bytes) : Asset
{
    private string? _text;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8 (a byte-order mark is skipped).</summary>
    public string Text => _text ??= Decode(Bytes);

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(bytes);
    }
}
