/*
 * Checks how a lyric line turns a playback time in milliseconds into progress, a current tone and
 * a current word. With tones, progress counts tones rather than time; without them, the line's own
 * begin and end are used. GetRate stores the tone it finds in curIndex, and GetCurToneRate and
 * GetCurWord read that index, so their results depend on what was found last.
 */
using Lrcview;

namespace Velmora.Tests.Audio;

public sealed class LrcEntryDataTests
{
    private static LrcEntryData.Tone Tone(long begin, long end) => new() { begin = begin, end = end };

    /// <summary>Four tones with a gap after the second: 1000-2000, 2000-3000, 4000-5000, 5000-6000.</summary>
    private static LrcEntryData FourTones() =>
        new([Tone(1000, 2000), Tone(2000, 3000), Tone(4000, 5000), Tone(5000, 6000)]);

    /// <summary>
    /// The rate is (index + progress within the tone) / 4. At 2500 the second tone is half done,
    /// giving (1 + 0.5) / 4 = 0.375. At 3500, in the gap, the index is already that of the coming
    /// tone, with no progress in it: 2 / 4 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(500, 0f, 0)]
    [InlineData(2500, 0.375f, 1)]
    [InlineData(3500, 0.5f, 2)]
    [InlineData(6000, 1f, 3)]
    [InlineData(7000, 1f, 3)]
    public void A_line_with_tones_gives_each_tone_an_equal_share(long time, float rate, int index)
    {
        LrcEntryData line = FourTones();

        Assert.Equal(rate, line.GetRate(time));
        // Holds only after GetRate, which sets curIndex as a side effect.
        Assert.Equal(index, line.curIndex);
        Assert.Equal(index, line.GetToneIndex(time));
    }

    /// <summary>
    /// The rate is (time - 1000) / 2000, capped at 1 but not at 0: 500 gives -0.25.
    /// </summary>
    [Theory]
    [InlineData(500, -0.25f)]
    [InlineData(2000, 0.5f)]
    [InlineData(3000, 1f)]
    [InlineData(4000, 1f)]
    public void A_line_without_tones_uses_its_own_span(long time, float rate)
    {
        var line = new LrcEntryData([]) { begin = 1000, end = 3000 };

        Assert.Equal(rate, line.GetRate(time));
        Assert.Equal(0, line.GetToneIndex(time));
        Assert.Null(line.GetFrist());
        // The start time comes from the first tone, so without one it is 0 even though begin is
        // 1000.
        Assert.Equal(0, line.getStartTime());
    }

    /// <summary>
    /// Unlike a line without tones, a tone is held to 0 before its begin as well as to 1 after its
    /// end.
    /// </summary>
    [Theory]
    [InlineData(999, 0f)]
    [InlineData(1000, 0f)]
    [InlineData(1250, 0.25f)]
    [InlineData(2000, 1f)]
    [InlineData(2001, 1f)]
    public void A_tone_rate_runs_from_zero_to_one_over_its_span(long time, float rate)
    {
        LrcEntryData.Tone tone = Tone(1000, 2000);

        Assert.Equal(1000, tone.getDuration());
        Assert.Equal(rate, tone.GetRate(time));
    }

    /// <summary>
    /// Dividing by the zero length would give NaN at 1000, so the rate jumps from 0 to 1 there.
    /// </summary>
    [Fact]
    public void A_span_of_no_length_is_done_once_reached_rather_than_not_a_number()
    {
        Assert.Equal(0f, Tone(1000, 1000).GetRate(999));
        Assert.Equal(1f, Tone(1000, 1000).GetRate(1000));
        var line = new LrcEntryData([]) { begin = 1000, end = 1000 };
        Assert.Equal(0f, line.GetRate(999));
        Assert.Equal(1f, line.GetRate(1000));
    }

    [Fact]
    public void The_first_tone_gives_the_start_time()
    {
        LrcEntryData line = FourTones();

        Assert.Same(line.tones[0], line.GetFrist());
        Assert.Equal(1000, line.getStartTime());
    }

    /// <summary>
    /// An index of -1 means no tone yet: rate 0 and no word. An index past the end, 4, counts as
    /// finished: rate 1 and the last word.
    /// </summary>
    [Theory]
    [InlineData(-1, 2500, 0f, "")]
    [InlineData(1, 2500, 0.5f, "w1")]
    [InlineData(3, 5500, 0.5f, "w3")]
    [InlineData(4, 5500, 1f, "w3")]
    public void The_current_tone_reads_from_the_last_index_found(int curIndex, long time, float rate, string word)
    {
        LrcEntryData line = FourTones();
        for (int i = 0; i < line.tones.Count; i++)
        {
            line.tones[i].word = "w" + i;
        }
        line.curIndex = curIndex;

        Assert.Equal(rate, line.GetCurToneRate(time));
        Assert.Equal(word, line.GetCurWord());
    }

    [Fact]
    public void A_line_without_tones_has_no_current_tone()
    {
        var line = new LrcEntryData([]);
        Assert.Equal(0f, line.GetCurToneRate(10));
        Assert.Equal("", line.GetCurWord());
    }

    /// <summary>
    /// The begin belongs to the span and the end does not, so 3000 is out. The last line stays in
    /// time after its end, as 5000 shows.
    /// </summary>
    [Theory]
    [InlineData(false, 999, false)]
    [InlineData(false, 1000, true)]
    [InlineData(false, 2999, true)]
    [InlineData(false, 3000, false)]
    [InlineData(true, 5000, true)]
    public void In_time_is_the_half_open_span_or_the_last_line(bool isLast, long time, bool inTime)
    {
        var line = new LrcEntryData([]) { begin = 1000, end = 3000, isLast = isLast };
        Assert.Equal(inTime, line.InTime(time));
    }
}
