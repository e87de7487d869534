/*
 * Checks the frame statistics from measurement to file. FrameStats.Record takes one frame at a
 * time and returns true when a second's worth has closed a sample, which is then in Last;
 * FrameSample.ToCsv turns a sample into a line, and StatsFile writes the header and the lines.
 */
namespace Zest.Desktop.Tests.Stats;

using Zest.Desktop.Stats;

public class FrameStatsTests
{
    [Fact]
    public void A_sample_closes_once_a_second_of_frames_has_passed_with_the_means_of_its_frames()
    {
        var stats = new FrameStats();
        var closed = 0;
        // 16 frames of 1/32 s (16 ms update, 8 ms draw) then 32 of 1/64 s: the second ends exactly at frame 48.
        for (var i = 0; i < 48; i++)
        {
            // Both lengths are exact binary fractions, so 16/32 + 32/64 reaches 1 with no rounding
            // error that could move the end to another frame.
            var slow = i < 16;
            if (stats.Record(slow ? 1.0 / 32 : 1.0 / 64, slow ? 0.016 : 0.004, 0.008, slow ? 40 : 20, 10, cpuSeconds: 1.0 + i * 0.01,
                    players: 0, roundTripMs: -1, qualityLevel: 1, allocatedBytes: 5000 + i * 96L))
                closed++;
        }

        Assert.Equal(1, closed);
        var s = stats.Last!.Value;
        Assert.Equal(48, s.Frames);
        Assert.Equal(48.0, s.Fps, 3);
        Assert.Equal(1000.0 / 48, s.FrameMs, 3);
        // Means are taken per frame: (16 * 16 + 32 * 4) / 48 = 8 ms of update, and (16 * 40 + 32 *
        // 20) / 48 = 26.67 draw calls.
        Assert.Equal(8.0, s.UpdateMs, 3);
        Assert.Equal(8.0, s.DrawMs, 3);
        Assert.Equal(80.0 / 3, s.DrawCalls, 3);
        // CPU from the first frame's reading to the last: 47 steps of 10 ms over 48 frames.
        Assert.Equal(470.0 / 48, s.CpuMsPerFrame, 3);
        Assert.Equal(47 * 96.0 / 48, s.AllocatedBytesPerFrame, 3);
    }

    [Fact]
    public void The_next_sample_counts_only_its_own_frames()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 50; i++) stats.Record(0.02, 0.01, 0.01, 5, 5, i * 0.02, 0, -1, 2);
        for (var i = 0; i < 100; i++) stats.Record(0.01, 0.002, 0.004, 9, 7, 1 + i * 0.005, 0, -1, 2);

        // If the first 50 frames leaked in, the mean would be 2000 / 150 = 13.3 ms instead of 10.
        // Seconds does run on across samples: 1 + 1 = 2.
        var s = stats.Last!.Value;
        Assert.Equal(100, s.Frames);
        Assert.Equal(10.0, s.FrameMs, 3);
        Assert.Equal(9.0, s.DrawCalls, 3);
        Assert.Equal(2.0, s.Seconds, 3);
    }

    [Fact]
    public void A_line_of_the_file_has_a_value_for_every_column_of_the_header_whatever_the_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German writes decimals with a comma, which would split 59,9 into two columns. The
        // finally block restores the culture, since the thread may go on to run other tests.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var sample = new FrameSample(3.5, 60, 59.94, 16.684, 1.25, 9.5, 30.125, 41, 37, 2, 12.5, 0, 1536, 4.4, 2.5,
                new StageTimes(0.01, 0.02, 0.05, 0.4, 0.6, 0.03, 9.25));
            var line = sample.ToCsv();

            Assert.Equal(FrameSample.CsvHeader.Split(',').Length, line.Split(',').Length);
            Assert.Equal("3.500,60,59.9,16.684,1.250,9.500,30.125,41.0,37.0,2,12.5,0,1536,4.4,2.5,0.010,0.020,0.050,0.400,0.600,0.030,9.250", line);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_file_gets_the_header_then_one_line_a_sample()
    {
        using var folder = new TempFolder();
        // The out folder does not exist yet, so Open has to create it.
        var path = folder.File("out/frames.csv");
        using (var file = StatsFile.Open(path, out var error))
        {
            Assert.Null(error);
            Assert.Null(file!.Write(new FrameSample(1, 60, 60, 16.7, 2, 8, 20, 30, 25, 0, -1, 1)));
            Assert.Null(file.Write(new FrameSample(2, 61, 61, 16.4, 2, 8, 20, 30, 25, 0, -1, 1)));
        }

        // The file is read only after the using block has closed it. Two samples and a single
        // header make three lines.
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal(FrameSample.CsvHeader, lines[0]);
        Assert.StartsWith("2.000,61,", lines[2]);
    }

    /// <summary>
    /// A file stands where the path needs a folder; Open then returns null and puts the reason in
    /// error, so callers must check before writing.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_made_is_an_error_not_a_crash()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("blocker"), "");

        var file = StatsFile.Open(Path.Combine(folder.File("blocker"), "frames.csv"), out var error);

        Assert.Null(file);
        Assert.Contains("cannot write the stats file", error);
    }
}
