/// <summary>The transport of a server connection.</summary>
public enum ProtocolType
{
    Tcp = 1,
    Kcp = 2,
}
