/*
 * Tests ReliableSender and ReliableReceiver without a network or a real clock: each test passes
 * the time in by hand. Message builds a framed message that carries its number, Datagram lets the
 * sender fill one datagram and returns its stream chunks, and Drain reads the numbers of the
 * messages the receiver can hand out. Acknowledgements go back to the sender by hand, so a test
 * decides which are late or lost.
 */
using Zest.Net.Messaging;
using Zest.Net.Wire;

namespace Zest.Net.Tests;

/// <summary>The reliable stream on its own: a sender and a receiver joined by a channel that loses, doubles and reorders.</summary>
public sealed class ReliableStreamTests
{
    /// <summary>
    /// Seconds between two datagrams, also passed to Fill as its tick length.
    /// </summary>
    private const double Tick = 0.05;

    /// <summary>
    /// Size must be at least 4, or the number does not fit and the body stays all zeros. The bytes
    /// after the number are zeros.
    /// </summary>
    private static byte[] Message(int number, int size)
    {
        var body = new byte[size];
        BitConverter.TryWriteBytes(body, number);
        var buffer = new ByteBuffer();
        Framing.Copy(buffer, MessageKind.Rpc, body);
        return buffer.Span.ToArray();
    }

    /// <summary>What one <see cref="ReliableSender.Fill"/> puts in a datagram: its stream chunks' bodies.</summary>
    private static List<byte[]> Datagram(ReliableSender sender, double now, int budget = 1100)
    {
        var buffer = new ByteBuffer();
        var writer = new StreamChunkWriter();
        writer.Begin(buffer);
        sender.Fill(writer, budget, now, Tick);
        writer.Finish();
        var chunks = new List<byte[]>();
        ReadOnlySpan<byte> rest = buffer.Span;
        while (Framing.TryNext(ref rest, out var kind, out var body, out _))
        {
            Assert.Equal(MessageKind.Stream, kind);
            chunks.Add(body.ToArray());
        }
        return chunks;
    }

    /// <summary>
    /// Each number is read out of the body before Compact runs, so nothing here holds on to a body
    /// past that call.
    /// </summary>
    private static List<int> Drain(ReliableReceiver receiver)
    {
        var numbers = new List<int>();
        while (receiver.TryNext(out var kind, out var body, out var malformed))
        {
            Assert.False(malformed);
            Assert.Equal(MessageKind.Rpc, kind);
            numbers.Add(BitConverter.ToInt32(body));
        }
        receiver.Compact();
        return numbers;
    }

    [Theory]
    [InlineData(1, 0.0, 0.0)]
    [InlineData(2, 0.1, 0.05)]
    [InlineData(3, 0.3, 0.1)]
    [InlineData(4, 0.5, 0.2)]
    public void EveryMessageArrivesOnceAndInOrderWhateverTheChannelDoes(int seed, double loss, double duplication)
    {
        var random = new Random(seed);
        var sender = new ReliableSender();
        var receiver = new ReliableReceiver();
        // Small events and a few messages bigger than a datagram (a join's spawns), queued as a match would.
        var sizes = Enumerable.Range(0, 400).Select(i => i % 50 == 7 ? 3000 : 4 + random.Next(40)).ToArray();
        var inFlight = new List<(double At, byte[] Chunk)>();
        var acks = new List<(double At, ushort Ack)>();
        var got = new List<int>();
        var written = 0;
        // The limit of 4000 ticks, 200 simulated seconds, turns a stalled stream into a failed
        // comparison instead of an endless loop. Writing 400 messages at three a tick takes the
        // first 134 ticks.
        for (var tick = 0; tick < 4000 && got.Count < sizes.Length; tick++)
        {
            var now = tick * Tick;
            for (var i = 0; i < 3 && written < sizes.Length; i++, written++) sender.Write(Message(written, sizes[written]));
            foreach (var chunk in Datagram(sender, now))
            {
                if (random.NextDouble() < loss) continue;
                // 75 ms on the way, give or take 60: later chunks often overtake earlier ones.
                inFlight.Add((now + 0.045 + random.NextDouble() * 0.06, chunk));
                if (random.NextDouble() < duplication) inFlight.Add((now + 0.045 + random.NextDouble() * 0.12, chunk));
            }
            // ToList copies the chunks that are due, since the loop removes them from the list it
            // was filtered from.
            foreach (var (at, chunk) in inFlight.Where(f => f.At <= now).ToList())
            {
                Assert.True(receiver.Accept(chunk));
                inFlight.Remove((at, chunk));
            }
            got.AddRange(Drain(receiver));
            // The flag is cleared even when the acknowledgement is lost, so the sender has to
            // recover through a later one.
            if (receiver.AckDue && random.NextDouble() >= loss) acks.Add((now + 0.075, receiver.Ack));
            receiver.AckDue = false;
            foreach (var ack in acks.Where(a => a.At <= now).ToList())
            {
                Assert.True(sender.Acknowledge(ack.Ack, now));
                acks.Remove(ack);
            }
        }

        // Equality with 0, 1, 2 and so on rules out gaps, repeats and swaps at once.
        Assert.Equal(Enumerable.Range(0, sizes.Length), got);
        // The loop stops once the last message is handed out, when its acknowledgement may still
        // be on the way, so the sender need not be idle; it must only have nothing left unsent.
        Assert.True(sender.IsIdle || !sender.HasUnsent);
    }

    [Fact]
    public void AnEventRidesInEveryDatagramUntilAcknowledgedWhileABigMessageWaitsForItsTimeOut()
    {
        var sender = new ReliableSender();
        sender.Write(Message(1, 20));
        var first = Datagram(sender, 0);
        var second = Datagram(sender, Tick);
        var third = Datagram(sender, 2 * Tick);
        Assert.Equal(first, second);
        Assert.Equal(first, third);

        var receiver = new ReliableReceiver();
        // Only the third copy is delivered, and it alone must be enough to acknowledge the event.
        Assert.True(receiver.Accept(third[0]));
        Assert.True(sender.Acknowledge(receiver.Ack, 3 * Tick));
        Assert.Empty(Datagram(sender, 4 * Tick));

        sender.Write(Message(2, 600));
        Assert.NotEmpty(Datagram(sender, 5 * Tick));
        Assert.Empty(Datagram(sender, 6 * Tick));
        // Unacknowledged past its time-out (the 0.15 s round trip measured, four times its spread, a tick), it goes again.
        Assert.Empty(Datagram(sender, 5 * Tick + 0.4));
        // The big message went out at 0.25 s. It must still be held back 0.4 s later and go again
        // by 0.55 s, so the time-out has to fall between the two.
        Assert.NotEmpty(Datagram(sender, 5 * Tick + 0.55));
    }

    [Fact]
    public void AnAcknowledgementOfBytesNeverSentIsRefusedAndAnOldOneChangesNothing()
    {
        var sender = new ReliableSender();
        sender.Write(Message(1, 20));
        // The datagram is dropped, but the call matters: it makes the message's bytes count as
        // sent, far fewer than the 500 claimed next.
        Datagram(sender, 0);
        Assert.False(sender.Acknowledge(500, 0.1));
        // Zero acknowledges nothing new, which is valid, so the event must still be in the next
        // datagram.
        Assert.True(sender.Acknowledge(0, 0.1));
        Assert.Equal(0, sender.Acked);
        Assert.NotEmpty(Datagram(sender, 0.15));
    }

    [Fact]
    public void ChunksFarAheadOrWithoutAnOffsetAreNotTakenAndNothingIsHandedOut()
    {
        var receiver = new ReliableReceiver();
        // One byte is too short for the two-byte offset that starts a chunk. The chunks below have
        // one, so Accept returns true for them although their bytes are not taken: its result does
        // not tell whether data was kept.
        Assert.False(receiver.Accept([7]));
        Assert.True(receiver.Accept([0x00, 0x40, .. Message(1, 10)]));
        Assert.True(receiver.Accept([0xFF, 0x7F, .. new byte[3000]]));
        Assert.Empty(Drain(receiver));
        Assert.Equal(0, receiver.Expected);
    }
}
