using Velmora.Engine;

public sealed partial class IcmpPing
{
    public enum ErrorReason
    {
        None = 0,
        NetNotReachable = 1,
        UnreachableAddress = 2,
        TimeOut = 3,
    }

    /// <summary>The outcome of one echo: <see cref="pingTime"/> is -1 when there was no echo.</summary>
    public struct PingResult
    {
        public bool isSuccess;
        public ErrorReason errorReason;

        /// <summary>The host as asked.</summary>
        public string host;

        /// <summary>The address pinged; empty when the host gave none.</summary>
        public string ip;
        public int pingTime;
    }

    /// <summary>One echo of a run while it is going on.</summary>
    public sealed class PingRuntimeData
    {
        public string host = "";
        public string ip = "";

        /// <summary>Seconds to wait for the reply.</summary>
        public float s_timeout = 2;
        public bool isFinish;

        /// <summary>Seconds waited so far.</summary>
        public float currentUseTime;

        /// <summary>Seconds left before the echo is sent.</summary>
        public float delayStartTime;
        public ErrorReason errorReason;
        public PingRequest? ping;
    }
}
