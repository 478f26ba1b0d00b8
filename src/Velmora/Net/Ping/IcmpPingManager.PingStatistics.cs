using System.Text;

public static partial class IcmpPingManager
{
    /// <summary>The summary of one host's echoes; times in ms, min and max -1 when none was answered.</summary>
    public struct PingStatistics
    {
        public string host;
        public string ip;

        /// <summary>Echoes tried.</summary>
        public int pingTimes;

        /// <summary>Echoes answered.</summary>
        public int pingPass;
        public int maxPingTime;
        public int minPingTime;

        /// <summary>Integer mean of the answered times; 0 when none.</summary>
        public int averagePingTime;

        /// <summary>All zero: what a selection from no statistics gives.</summary>
        internal static PingStatistics Zero => new() { host = "", ip = "" };

        internal static PingStatistics NothingAnswered(string host, int tries) =>
            new() { host = host, ip = "", pingTimes = tries, maxPingTime = -1, minPingTime = -1 };

        /// <summary>"Ping Times:… Pass Times:…" and, when something answered, the min, max and mean line.</summary>
        internal readonly string CountsText()
        {
            var text = new StringBuilder();
            text.Append("Ping Times:").Append(pingTimes).Append(" Pass Times:").Append(pingPass).Append('\n');
            if (pingPass > 0)
            {
                text.Append("Min Ping:").Append(minPingTime).Append("ms Max Ping:").Append(maxPingTime)
                    .Append("ms AVG:").Append(averagePingTime).Append('\n');
            }
            return text.ToString();
        }

        public override readonly string ToString() => "Ping:" + host + "\n" + CountsText();
    }
}
