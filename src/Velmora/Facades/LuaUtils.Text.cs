using System.Text.RegularExpressions;
using Velmora.Engine;

public static partial class LuaUtils
{
    private static readonly DateTime _timeStampEpoch = new(1970, 1, 1, 8, 0, 0);

    /// <summary>Milliseconds from 1970-01-01 08:00:00 to the value, both read as wall-clock values, rounded half to even.</summary>
    public static long GetTimeStamp(DateTime time) =>
        (long)Math.Round((time - _timeStampEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary><see cref="GetTimeStamp"/> of the local current time.</summary>
    public static long GetNowTimeStamp() => GetTimeStamp(DateTime.Now);

    /// <summary>
    /// The longest prefix whose weight stays within <paramref name="charLimit"/>: a UTF-16 unit weighs 1
    /// when it is ASCII, else 2 (a character outside the basic plane, two units, weighs 4). A prefix
    /// never ends between the two halves of such a character. Null or empty text comes back as it came.
    /// </summary>
    public static string? GetStringLimitStr(string? str, int charLimit)
    {
        if (string.IsNullOrEmpty(str))
        {
            return str;
        }
        int weight = 0;
        int end = 0;
        while (end < str.Length)
        {
            weight += str[end] < 0x80 ? 1 : 2;
            if (weight > charLimit)
            {
                break;
            }
            end++;
        }
        if (end > 0 && end < str.Length && char.IsHighSurrogate(str[end - 1]) && char.IsLowSurrogate(str[end]))
        {
            end--;
        }
        return str[..end];
    }

    /// <summary>The system clipboard's text.</summary>
    public static string GetCopyBuffer() => EngineUtil.GetCopyBuffer(0);

    public static void SetCopyBuffer(string str) => EngineUtil.SetCopyBuffer(str);

    /// <summary>The text without any character outside the basic plane (most emoji): every surrogate unit goes.</summary>
    public static string? TextFilter(string? mtext) => string.IsNullOrEmpty(mtext) ? mtext : Surrogates().Replace(mtext, "");

    /// <summary>The object last picked by a tap on the scene; the first call starts the tap picker, so nothing is picked before it.</summary>
    public static SceneObject? GetCurClickObj() => Click3DObjMgr.Instance?.mClickObject;

    /// <summary>The name of the clip playing on the animator; the empty text when none plays.</summary>
    public static string GetAnimatorStateName(Animator animator) => animator.PlayingClip?.Name ?? "";

    /// <summary>The full-path hash of the playing state (<see cref="Animator.StateHash"/>).</summary>
    public static int GetAnimatorStateNameHash(Animator animator) => animator.StateHash;

    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex Surrogates();
}
