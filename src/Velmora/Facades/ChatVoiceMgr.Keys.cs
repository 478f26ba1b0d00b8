/*
 * Keeps the voice and chat keys in the running world's VoiceKeys, looked up at each access, while
 * a manager holds on to the world it was made in.
 */
using Velmora.Engine;

namespace Velmora;

public sealed partial class ChatVoiceMgr
{
    // The world of the script that made this manager with New.
    private readonly World _world = World.Running;

    public static string VoiceAppID
    {
        get => VoiceKeys.Of(World.Running).AppId;
        // Null is stored as an empty string.
        set => VoiceKeys.Of(World.Running).AppId = value ?? "";
    }

    public static string voiceToken
    {
        get => VoiceKeys.Of(World.Running).VoiceToken;
        set => VoiceKeys.Of(World.Running).VoiceToken = value ?? "";
    }

    public static string imToken
    {
        get => VoiceKeys.Of(World.Running).ImToken;
        set => VoiceKeys.Of(World.Running).ImToken = value ?? "";
    }
}
