namespace Zest.Game.Session;

/// <summary>Connection record of a relay slot that this peer allocated as host.</summary>
public struct RelayHostData
{
    public string JoinCode = "";
    public string IPv4Address = "";
    public ushort Port;
    public Guid AllocationID;
    public byte[] AllocationIDBytes = [];
    public byte[] ConnectionData = [];
    public byte[] Key = [];

    public RelayHostData()
    {
    }
}
