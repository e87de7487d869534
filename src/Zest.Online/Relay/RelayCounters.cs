namespace Zest.Online.Relay;

/// <summary>
/// What a relay node has done since it started, and what it holds now; the figures an operator or a metrics
/// exporter reads. Totals only grow while the relay runs.
/// </summary>
/// <param name="ReceivedDatagrams">Every datagram the receive loops took from their sockets.</param>
/// <param name="ForwardedDatagrams">Data datagrams sent on to a bound partner.</param>
/// <param name="DroppedDatagrams">Datagrams not forwarded or answered: malformed, from strangers over budget, or for nobody.</param>
/// <param name="BoundPeers">Hosts and clients bound now.</param>
/// <param name="Allocations">Allocations with a bound host now.</param>
/// <param name="ReceiveLoops">Receive loops (sockets on the relay port, one thread each).</param>
/// <param name="ReceivedBytes">Bytes of every datagram received.</param>
/// <param name="ForwardedBytes">Bytes of the data datagrams forwarded.</param>
/// <param name="AdmissionRefusals">Datagrams from unbound sources over their admission budget, dropped unanswered.</param>
public readonly record struct RelayCounters(
    long ReceivedDatagrams,
    long ForwardedDatagrams,
    long DroppedDatagrams,
    int BoundPeers,
    int Allocations,
    int ReceiveLoops,
    long ReceivedBytes = 0,
    long ForwardedBytes = 0,
    long AdmissionRefusals = 0);
