/*
 * Checks the fixed-size text value: its size in memory, how long text is cut to at most 125 bytes
 * of UTF-8 without splitting a character, which raw bytes are refused, and when two values are
 * equal.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Zest.Net.Tests;

public sealed class FixedString128Tests
{
    [Fact]
    public void TheValueIs128BytesInAll() => Assert.Equal(128, Unsafe.SizeOf<FixedString128>());

    [Theory]
    [InlineData(200, "a", 125)]      // one byte per character: cut at 125
    [InlineData(70, "é", 124)]       // two bytes: 62 whole characters, never half of one
    [InlineData(50, "€", 123)]       // three bytes: 41 characters
    [InlineData(40, "😀", 124)]      // four bytes (a surrogate pair in UTF-16): 31 characters
    [InlineData(10, "ab", 20)]       // short text is kept whole
    public void LongTextKeepsItsLongestLeadingPartThatFits(int repeat, string unit, int expectedBytes)
    {
        var text = string.Concat(Enumerable.Repeat(unit, repeat));
        var value = new FixedString128(text);

        Assert.Equal(expectedBytes, value.Length);
        // The kept text is the expected prefix here and the full text is the one searched, so this
        // proves that the cut took place at the end.
        Assert.StartsWith(value.ToString(), text, StringComparison.Ordinal);
        Assert.Equal(expectedBytes, Encoding.UTF8.GetByteCount(value.ToString()));
    }

    [Fact]
    public void BytesThatAreNoValidTextAreRefused()
    {
        Assert.False(FixedString128.TryFromUtf8([0xC3], out _));
        // Zero bytes are valid UTF-8, so length alone is the reason for refusal: 126 is one more
        // than fits.
        Assert.False(FixedString128.TryFromUtf8(new byte[126], out _));
        Assert.True(FixedString128.TryFromUtf8("ok"u8, out var ok));
        Assert.Equal("ok", ok.ToString());
    }

    [Fact]
    public void EqualTextsAreEqualValues()
    {
        Assert.Equal(new FixedString128("Zest Player"), (FixedString128)"Zest Player");
        Assert.NotEqual(new FixedString128("Zest"), new FixedString128("Zest Player"));
        // Null is accepted and gives the empty value.
        Assert.True(new FixedString128(null).IsEmpty);
    }
}
