using Zest.Game.Session;
using Zest.Net;

namespace Zest.Game.Tests.Session;

public sealed class DisconnectNoticeTests
{
    [Theory]
    [InlineData(DisconnectCause.ClosedByRemote, "The host ended the match.")]
    [InlineData(DisconnectCause.RemovedByServer, "The host removed you from the match.")]
    [InlineData(DisconnectCause.TimedOut, "The host stopped answering, so the match was lost.")]
    [InlineData(DisconnectCause.Unreachable, "The host could not be reached: it may have left, or the network is down.")]
    [InlineData(DisconnectCause.Refused, "The match did not let you in.")]
    [InlineData(DisconnectCause.Full, "The match is full.")]
    [InlineData(DisconnectCause.ServicesLost, "The online services went away, and the match with them.")]
    [InlineData(DisconnectCause.ResumeRefused, "The match no longer kept your place: you were away too long.")]
    [InlineData(DisconnectCause.Unknown, "The connection to the match was lost.")]
    public void Each_cause_reads_as_a_plain_sentence(DisconnectCause cause, string expected) =>
        Assert.Equal(expected, DisconnectNotice.For(cause));

    [Fact]
    public void Every_known_cause_has_a_sentence_of_its_own()
    {
        var known = Enum.GetValues<DisconnectCause>().Where(c => c != DisconnectCause.Unknown).ToList();
        var sentences = known.Select(DisconnectNotice.For).ToList();

        Assert.DoesNotContain(DisconnectNotice.Fallback, sentences);
        Assert.Equal(known.Count, sentences.Distinct().Count());
        // The transport's own words (enum names such as the socket library's reasons) never reach the screen.
        Assert.All(sentences, s => Assert.DoesNotMatch("[a-z][A-Z]", s));
    }
}
