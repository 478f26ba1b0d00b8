using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

public sealed partial class UILrcText
{
    private const int PitchHeight = 180;
    private const int PitchWidth = 990;

    [LuaHidden]
    public int getHeight() => PitchHeight;

    [LuaHidden]
    public int getWidth() => PitchWidth;

    /// <summary>
    /// The pitch layout, which nothing calls: each tone from the first line on, placed along x by its
    /// song time and along y by its pitch between <see cref="pitchMin"/> and <see cref="pitchMax"/>,
    /// up to the layout's width; each segment is logged and its word shown.
    /// </summary>
    [LuaHidden]
    public void drawItems()
    {
        float start = dotPointX * 1.3f;
        float scale = PitchHeight / (float)(pitchMax + 5 - (pitchMin - 5));
        for (var line = lrcData?.entrys.FirstOrDefault(); line is not null; line = line.next)
        {
            foreach (var tone in line.tones)
            {
                float x = start + tone.begin * widthPerSecond;
                if (x > PitchWidth)
                {
                    return;
                }
                float endX = start + tone.end * widthPerSecond;
                float y = scale * (pitchMax + 5 - tone.pitch);
                SetNextText(tone.word);
                if (textComponent is not null)
                {
                    textComponent.Text = tone.word;
                }
                EngineLog.Info(string.Format("x:{0},y:{1},endX:{2},endY:{3}", x, y, endX, y));
                EngineLog.Info(string.Format("============= x:{0}", x));
            }
        }
    }
}
