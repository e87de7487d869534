/*
 * Runs one scenario over real loopback sockets against each form of the batch: five datagrams come
 * in, each is queued once for a partner and answered once to its sender, and Flush sends what was
 * queued. The second byte numbers the datagrams, so order and content are checked together.
 */
using System.Net;
using System.Net.Sockets;
using Zest.Online.Relay;

namespace Zest.Online.Tests.Relay;

/// <summary>Both forms of the relay's batch (the system's batched calls, and one datagram a call) keep one contract.</summary>
public sealed class DatagramBatchTests
{
    /// <summary>
    /// Where the batched calls are not supported, only the single form runs.
    /// </summary>
    public static TheoryData<string> Kinds => LinuxDatagramBatch.IsSupported ? ["batched", "single"] : ["single"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReceivedDatagramsAreForwardedUnchangedAndRepliesReachTheirSender(string kind)
    {
        var relaySocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 30_000 };
        relaySocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using DatagramBatch batch = kind == "batched" ? new LinuxDatagramBatch(relaySocket) : new SingleDatagramBatch(relaySocket);
        using var sender = Peer();
        using var partner = Peer();
        var partnerAddress = partner.LocalEndPoint!.Serialize();

        for (var i = 0; i < 5; i++) sender.SendTo(new byte[] { 0x10, (byte)i, 0, 0, 0, 42 }, relaySocket.LocalEndPoint!);
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var seen = 0;
        // One Receive may return fewer than five. After a batch of three, the next starts again at
        // i = 0 while seen is 3.
        while (seen < 5)
        {
            var count = batch.Receive();
            Assert.True(count > 0);
            for (var i = 0; i < count; i++, seen++)
            {
                Assert.Equal(new byte[] { 0x10, (byte)seen, 0, 0, 0, 42 }, batch.Datagram(i).ToArray());
                batch.CopySource(i, from);
                // Create only uses the endpoint as a factory; address and port come from the bytes
                // in from.
                Assert.Equal(sender.LocalEndPoint, new IPEndPoint(IPAddress.Any, 0).Create(from));
                batch.QueueForward(i, partnerAddress);
                batch.QueueReply(i, [0x02, (byte)seen, 0]);
            }

            // Flushed before the next Receive, because queued entries refer to indexes of the
            // current batch.
            batch.Flush();
        }

        var buffer = new byte[64];
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(new byte[] { 0x10, (byte)i, 0, 0, 0, 42 }, buffer[..partner.Receive(buffer)]);
            Assert.Equal(new byte[] { 0x02, (byte)i, 0 }, buffer[..sender.Receive(buffer)]);
        }

        // Nothing more is waiting, and looking for it does not wait.
        Assert.Equal(0, batch.TryReceive());
    }

    private static Socket Peer()
    {
        // The timeout turns a lost datagram into a failure instead of a hang.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 30_000 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
