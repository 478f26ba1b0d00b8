using System.Buffers;

namespace Velmora.Engine;

/// <summary>
/// Hands each received block of the body to a callback on the main thread, in order, and keeps
/// nothing. The block array is lent for the call only: it is reused after the callback returns.
/// </summary>
public sealed class DownloadStreamHandler(Action<byte[], int> onBlock) : DownloadHandler
{
    internal override void Receive(ReadOnlySpan<byte> block)
    {
        byte[] copy = ArrayPool<byte>.Shared.Rent(block.Length);
        block.CopyTo(copy);
        int length = block.Length;
        PostToMain(() =>
        {
            try
            {
                onBlock(copy, length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(copy);
            }
        });
    }
}
