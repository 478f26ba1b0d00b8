using BenchmarkDotNet.Running;
using Velmora.Bench.Net;

// "kcp-loss [SEEDS]" runs the simulated-link comparison with the Go KCP library; anything else
// goes to BenchmarkDotNet.
if (args is ["kcp-loss", .. var rest])
{
    return KcpLossComparison.Run(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
