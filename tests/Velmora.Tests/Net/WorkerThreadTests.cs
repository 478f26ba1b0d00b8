/*
 * Runs small worker bodies on NetThread through a probe subclass and checks the background flag
 * and the IsOver flag afterwards. Each test calls Run and then WaitTermination before it asserts,
 * so what the worker thread wrote is read only after the wait.
 */
namespace Velmora.Tests.net;

public class WorkerThreadTests
{
    private sealed class ProbeWorker(NetConnection connection, Action body) : NetThread(connection)
    {
        public bool? RanInBackground { get; private set; }

        protected override void Main()
        {
            // Recorded before body runs, so it is set even when body throws; null means Main was
            // never entered.
            RanInBackground = Thread.CurrentThread.IsBackground;
            body();
        }
    }

    [Fact]
    public void Runs_are_background_threads_so_an_open_connection_never_holds_up_quitting()
    {
        var worker = new ProbeWorker(new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default), () => { });
        worker.Run();
        worker.WaitTermination();
        Assert.True(worker.RanInBackground);
    }

    [Fact]
    public void A_failure_inside_a_run_ends_it_and_sets_the_end_flag()
    {
        var worker = new ProbeWorker(new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default), () => throw new InvalidOperationException());
        worker.Run();
        worker.WaitTermination();
        Assert.True(worker.IsOver);
    }

    [Fact]
    public void A_stop_asked_right_after_the_start_holds()
    {
        // The lambda needs the worker that is built around it, so it captures this variable, which
        // is assigned before Run starts the thread.
        NetThread? self = null;
        var worker = new ProbeWorker(new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default), () =>
        {
            while (!self!.IsOver)
            {
                Thread.Sleep(1);
            }
        });
        self = worker;
        worker.Run();
        // The body loops until it reads true here. If starting up cleared the flag after this
        // line, WaitTermination would hang.
        worker.IsOver = true;
        worker.WaitTermination();
        Assert.True(worker.IsOver);
    }
}
