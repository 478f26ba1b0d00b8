namespace Velmora;

/// <summary>Device tables of the quality-tier rule: Mali-G model numbers by tier, and phone models by class.</summary>
public static class MobileDeviceType
{
    public static readonly Dictionary<string, int> MaliSeriesID = [];

    /// <summary>Phone models by class (1 best); kept for reference, no rule reads it.</summary>
    public static readonly Dictionary<string, int> DeviceTypeDict = [];

    static MobileDeviceType()
    {
        foreach (string high in new[] { "52", "76", "57", "77", "68", "78", "31" })
        {
            MaliSeriesID.Add(high, 2);
        }
        foreach (string mid in new[] { "51", "71", "72" })
        {
            MaliSeriesID.Add(mid, 1);
        }
        DeviceTypeDict.Add("mi 10", 1);
        DeviceTypeDict.Add("mi 10 pro", 1);
        DeviceTypeDict.Add("sm-g9730", 1);
        DeviceTypeDict.Add("v1934a", 2);
        DeviceTypeDict.Add("pcam10", 2);
        DeviceTypeDict.Add("redmi 7", 3);
        DeviceTypeDict.Add("knt-al20", 3);
        DeviceTypeDict.Add("oppo r9s", 3);
    }
}
