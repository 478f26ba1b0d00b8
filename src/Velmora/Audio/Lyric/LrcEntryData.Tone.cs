namespace Lrcview;

public sealed partial class LrcEntryData
{
    /// <summary>One syllable or word of a lyric line, with its own span in the song (ms).</summary>
    public sealed class Tone
    {
        public long begin;

        public long end;

        public string word = "";

        public LrcLang lang = LrcLang.Chinese;

        public int pitch;

        public long getDuration() => end - begin;

        /// <summary>How far this tone has been sung at <paramref name="time"/>: 0 before it, 1 after it.</summary>
        public float GetRate(long time)
        {
            long elapsed = time - begin;
            if (elapsed < 0)
            {
                return 0;
            }
            long duration = getDuration();
            // A tone of no length is done as soon as its time comes (0/0 would give NaN).
            if (elapsed > duration || duration == 0)
            {
                return 1;
            }
            return (float)elapsed / duration;
        }
    }
}
