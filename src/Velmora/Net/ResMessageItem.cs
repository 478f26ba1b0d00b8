/// <summary>A received message, stamped with its connection and the local time it was unpacked.</summary>
public struct ResMessageItem
{
    public EConnectionType connType;
    public CSResMsg msg;
    public DateTime msgDateTime;
}
