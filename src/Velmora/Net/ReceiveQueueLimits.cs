using Velmora.Engine;

/// <summary>
/// Limits of one connection's queue of received messages not yet handed on, from the run's settings
/// (<see cref="RunSettings.ReceiveQueueMessages"/>, <see cref="RunSettings.ReceiveQueueBytes"/>). A
/// peer that sends faster than the scripts are handed messages (4 per frame) would otherwise grow it
/// without bound. Under a backlog a frame hands on more, for up to <paramref name="DispatchBudget"/>;
/// past either limit the connection is closed.
/// </summary>
public readonly record struct ReceiveQueueLimits(int MaxMessages, long MaxBytes, TimeSpan DispatchBudget)
{
    public static ReceiveQueueLimits Default { get; } =
        new(RunSettings.DefaultReceiveQueueMessages, RunSettings.DefaultReceiveQueueBytes, RunSettings.DefaultReceiveBudget);

    public static ReceiveQueueLimits Of(RunSettings settings) => new(settings.ReceiveQueueMessages, settings.ReceiveQueueBytes, settings.ReceiveBudget);
}
