namespace Zest.Game.Session;

/// <summary>Connection record of a relay slot that this peer joined with a join code.</summary>
public struct RelayJoinData
{
    public string JoinCode = "";
    public string IPv4Address = "";
    public ushort Port;
    public Guid AllocationID;
    public byte[] AllocationIDBytes = [];
    public byte[] ConnectionData = [];
    public byte[] HostConnectionData = [];
    public byte[] Key = [];

    public RelayJoinData()
    {
    }
}
