/*
 * Compares HardwareAesGcm with the library's AesGcm on random data, then checks that altered input
 * is refused, and finally that RelayCipher gives interchangeable datagrams with either
 * implementation underneath. Each test returns at once, and so passes without checking anything,
 * where the processor lacks the instructions. HardwareAesGcm and RelayCipher work in place, so the
 * tests keep copies of whatever they compare with afterwards.
 */
using System.Security.Cryptography;
using Zest.Relay.Protocol;

namespace Zest.Net.Tests.Relay;

/// <summary>The processor-instruction AES-GCM is the standard algorithm: the library's own AES-GCM agrees on every byte.</summary>
public sealed class HardwareAesGcmTests
{
    // Lengths around the block size and the largest datagram; associated data as the relay header and longer.
    public static TheoryData<int, int> Lengths => new()
    {
        { 0, 0 }, { 1, 5 }, { 15, 5 }, { 16, 5 }, { 17, 5 }, { 31, 0 }, { 32, 16 }, { 33, 17 }, { 64, 5 }, { 100, 40 }, { 1200, 5 }, { 2015, 5 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void SealsAsTheLibraryDoesAndOpensWhatTheLibrarySealed(int length, int associatedLength)
    {
        if (!HardwareAesGcm.IsSupported) return; // nothing to compare on a processor without the instructions
        // The seed depends on both lengths, so each row has its own data and a failing row repeats
        // exactly: 17 and 5 give 17 * 31 + 5 = 532.
        var random = new Random(length * 31 + associatedLength);
        for (var round = 0; round < 20; round++)
        {
            var key = Bytes(random, 32);
            var nonce = Bytes(random, 12);
            var associated = Bytes(random, associatedLength);
            var plain = Bytes(random, length);
            using var library = new AesGcm(key, 16);
            using var hardware = new HardwareAesGcm(key);

            var expected = new byte[length];
            var expectedTag = new byte[16];
            library.Encrypt(nonce, plain, expected, expectedTag, associated);

            // Encrypt overwrites its input with the ciphertext, so it works on a copy and plain
            // stays whole for the last comparison.
            var sealedHere = (byte[])plain.Clone();
            var tag = new byte[16];
            hardware.Encrypt(nonce, sealedHere, tag, associated);
            Assert.Equal(expected, sealedHere);
            Assert.Equal(expectedTag, tag);

            // Opening starts from the library's ciphertext and tag, so a mistake shared by this
            // Encrypt and TryDecrypt could not cancel itself out.
            var opened = (byte[])expected.Clone();
            Assert.True(hardware.TryDecrypt(nonce, opened, expectedTag, associated));
            Assert.Equal(plain, opened);
        }
    }

    [Theory]
    [InlineData("ciphertext")]
    [InlineData("tag")]
    [InlineData("associated data")]
    [InlineData("nonce")]
    public void AnyChangedBitFailsTheOpenAndLeavesTheDataAsItCame(string where)
    {
        if (!HardwareAesGcm.IsSupported) return;
        var random = new Random(5);
        var key = Bytes(random, 32);
        var nonce = Bytes(random, 12);
        var associated = Bytes(random, 5);
        var data = Bytes(random, 40);
        using var hardware = new HardwareAesGcm(key);
        var tag = new byte[16];
        hardware.Encrypt(nonce, data, tag, associated);

        // The switch picks one of the arrays themselves, not a copy, so the flip below reaches
        // what TryDecrypt is given.
        var target = where switch { "ciphertext" => data, "tag" => tag, "associated data" => associated, _ => nonce };
        target[target.Length / 2] ^= 0x04;
        // Taken after the flip: in the ciphertext case the data must stay as it arrived, changed
        // bit included, not as it was sealed.
        var before = (byte[])data.Clone();
        Assert.False(hardware.TryDecrypt(nonce, data, tag, associated));
        Assert.Equal(before, data);
    }

    [Fact]
    public void RelayCiphersOnEitherImplementationUnderstandEachOther()
    {
        if (!HardwareAesGcm.IsSupported) return;
        var key = RandomNumberGenerator.GetBytes(32);
        var id = RandomNumberGenerator.GetBytes(RelayProtocol.AllocationIdLength);
        using var hardware = new RelayCipher(key, id, useHardware: true);
        using var library = new RelayCipher(key, id, useHardware: false);
        foreach (var (from, to) in new[] { (hardware, library), (library, hardware) })
        {
            var payload = RandomNumberGenerator.GetBytes(77);
            // The payload sits after the header and the nonce. Only the header and payload are
            // written here; the rest of the overhead is left for Seal to fill.
            var datagram = new byte[RelayProtocol.SealedOverhead + payload.Length];
            RelayProtocol.WriteDataHeader(datagram, RelayMessageKind.SealedData, 3, 0);
            payload.CopyTo(datagram.AsSpan(RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength));
            from.Seal(datagram);
            // Without this check, a Seal and TryOpen that both did nothing would pass.
            Assert.NotEqual(payload, datagram.AsSpan(RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength, payload.Length).ToArray());
            Assert.True(to.TryOpen(datagram));
            Assert.Equal(payload, datagram.AsSpan(RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength, payload.Length).ToArray());
        }
    }

    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
