using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora;

/// <summary>
/// Names and paths of voice messages. A message name is "yyyyMMdd/" + user id + Unix seconds +
/// ".mp3"; names that arrive in chat messages become keys and paths only when they have exactly that
/// form and their file stays inside the voice folder.
/// </summary>
public static partial class VoiceMessageNames
{
    /// <summary>The voice folder under the web-resource root.</summary>
    public const string VoiceFolder = "Voice/";

    /// <summary>The first segment of the object key and of the download URL.</summary>
    public const string KeyPrefix = "voice/";

    private const long UnixEpochTicks = 621_355_968_000_000_000;

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated.</summary>
    public static long UnixSeconds(DateTimeOffset now) => (now.UtcDateTime.Ticks - UnixEpochTicks) / 10_000_000;

    /// <summary>True for a user id that can be part of a message name.</summary>
    public static bool IsUserId(string? uid) => uid is not null && UserIdPattern().IsMatch(uid);

    /// <summary>True for a name of the message form.</summary>
    public static bool IsMessageName(string? name) => name is not null && MessageNamePattern().IsMatch(name);

    /// <summary>The name of a message the user records now; null (with a log line) for a user id that cannot be part of one.</summary>
    public static string? Build(string? uid, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (!IsUserId(uid))
        {
            Velmora.Engine.EngineLog.Warning("VoiceSysMgr: a user id of other characters than letters, digits, '_' and '-' cannot name a voice message.");
            return null;
        }
        var now = clock.GetLocalNow();
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}.mp3",
            now.ToString("yyyyMMdd", CultureInfo.InvariantCulture), uid, UnixSeconds(now));
    }

    /// <summary>The local file of a message under the web-resource root; null for a name that is refused.</summary>
    public static string? LocalPath(string dataRoot, string? name) =>
        IsMessageName(name) ? Velmora.Engine.PathUnderRoot.Resolve(dataRoot + VoiceFolder, name) : null;

    /// <summary>The object key of a message.</summary>
    public static string Key(string name) => KeyPrefix + name;

    /// <summary>The message's address under a URL head, each path segment escaped.</summary>
    public static string Url(string head, string name) =>
        head + string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The temporary WAV of a recording made at that time.</summary>
    public static string TempWavPath(string dataRoot, TimeProvider clock) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}.wav", dataRoot, UnixSeconds(clock.GetUtcNow()));

    /// <summary>Logs the refusal of a name that is not a message name; nothing else happens with it.</summary>
    public static void LogRefused(string member) =>
        Velmora.Engine.EngineLog.Warning($"VoiceSysMgr.{member}: the name is not a voice message name (yyyyMMdd/<user id><seconds>.mp3); it is ignored.");

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z")]
    private static partial Regex UserIdPattern();

    [GeneratedRegex(@"^\d{8}/[A-Za-z0-9_-]+\.mp3\z")]
    private static partial Regex MessageNamePattern();
}
