using System.Globalization;

/// <summary>
/// Limits of one connection's queue of received messages not yet handed on, from the environment
/// (VELMORA_NET_RECEIVE_QUEUE_MESSAGES, VELMORA_NET_RECEIVE_QUEUE_BYTES) unless set here. A peer that
/// sends faster than the scripts are handed messages (4 per frame) would otherwise grow it without
/// bound; past either limit the connection is closed.
/// </summary>
public static class ReceiveQueueSettings
{
    public const string MaxMessagesVariable = "VELMORA_NET_RECEIVE_QUEUE_MESSAGES";
    public const string MaxBytesVariable = "VELMORA_NET_RECEIVE_QUEUE_BYTES";

    /// <summary>About 40 s of messages at 4 per frame and 60 frames per second.</summary>
    public const int DefaultMaxMessages = 10_000;

    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    public static int MaxMessages { get; set; } = (int)Read(MaxMessagesVariable, DefaultMaxMessages);

    public static long MaxBytes { get; set; } = Read(MaxBytesVariable, DefaultMaxBytes);

    private static long Read(string variable, long fallback) =>
        long.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value > 0
            ? Math.Min(value, int.MaxValue)
            : fallback;
}
