using BenchmarkDotNet.Running;
using Velmora.Bench.Audio;
using Velmora.Bench.Net;
using Velmora.Bench.Web;

// "kcp-loss [SEEDS]" runs the simulated-link comparison with the Go KCP library; "soak [MINUTES]"
// the long run of mixed and hostile traffic; anything else goes to BenchmarkDotNet.
if (args is ["kcp-loss", .. var rest])
{
    return KcpLossComparison.Run(rest);
}
if (args is ["soak", .. var soakArgs])
{
    return SoakRun.Run(soakArgs);
}

// "receive-soak [MINUTES]" pushes 30 messages a frame to one connection for that long.
if (args is ["receive-soak", .. var receiveArgs])
{
    return ReceiveSoak.Run(receiveArgs);
}

// "voice-relay [TRIPS]" times lyric-sync round trips and voice frames through a relay process.
if (args is ["voice-relay", .. var trips])
{
    return VoiceRelayMeasure.Run(trips);
}

// "voice-codec" measures the voice's bytes on the wire and the cost of decoding 16 speakers.
if (args is ["voice-codec"])
{
    return VoiceCodecMeasure.Run();
}

// "voice-latency [SECONDS] [slow]" times bursts of voice from capture to two listeners' mixers on loopback, fed by the step and by the mixer.
if (args is ["voice-latency", .. var latencyArgs])
{
    return VoiceLatencyMeasure.Run(latencyArgs);
}

// "voice-churn [MEMBERS]" lets members come, speak and go past one listener and prints its memory.
if (args is ["voice-churn", .. var churnArgs])
{
    return VoiceChurnMeasure.Run(churnArgs);
}

// "http-serve SIZE" is the download benchmarks' server process.
if (args is [HttpServeProcess.Verb, .. var serveArgs])
{
    return HttpServeProcess.Run(serveArgs);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
