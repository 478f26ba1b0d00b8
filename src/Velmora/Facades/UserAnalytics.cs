using Velmora.Engine;
using Velmora.Sdk.Outside;

namespace Velmora;

/// <summary>
/// The analytics front the scripts call: event properties collected in <see cref="properties"/>, the
/// properties sent with every event in <see cref="superProperties"/> (the front sets only
/// "StoreChannel"), and the account and user-property calls of the running world's analytics SDK,
/// whose errors reach the caller.
/// </summary>
public static class UserAnalytics
{
    private static Maps Run => World.Running.RunState.Get<Maps>();

    private static IAnalyticsSdk Sdk => OutsideSdks.Of(World.Running).Analytics;

    public static Dictionary<string, object> properties
    {
        get => Run.Properties;
        set => Run.Properties = value ?? [];
    }

    public static Dictionary<string, object> superProperties
    {
        get => Run.SuperProperties;
        set => Run.SuperProperties = value ?? [];
    }

    /// <summary>Stores the property when key and value are both given, replacing an earlier value.</summary>
    public static void Add(string? Key, object? Value)
    {
        if (Key is not null && Value is not null)
        {
            properties[Key] = Value;
        }
    }

    public static void Clear() => properties.Clear();

    public static void SetSuperPro()
    {
        superProperties["StoreChannel"] = LuaUtils.GetChannelName()!;
        Sdk.SetSuperProperties(superProperties);
    }

    public static void Login(string uid) => Sdk.Login(uid);

    public static void LogOut() => Sdk.Logout();

    /// <summary>Tracks the event with the current properties, which stay stored.</summary>
    public static void onTrackEvent(string eventName) => Sdk.Track(eventName, properties);

    /// <summary>A user set-once with two fixed values; the arguments are not used.</summary>
    public static void onFirstTrackEvent(string uid, string eventName, Dictionary<string, object> properties) =>
        Sdk.UserSetOnce(new Dictionary<string, object> { ["USER_PROP_NUM"] = -50, ["USER_PROP_STRING"] = "A3" });

    public static void TimeEvent(string eventName) => Sdk.TimeEvent(eventName);

    public static void UserSet() => Sdk.UserSet(properties);

    public static void UserSetOnce() => Sdk.UserSetOnce(properties);

    public static void UserAdd() => Sdk.UserAdd(properties);

    public static void UserUnset(string assignProperty) => Sdk.UserUnset(assignProperty);

    public static void UserAppend(List<string> list) => Sdk.UserAppend(new Dictionary<string, object> { ["USER_LIST"] = list });

    public static void UserDelete() => Sdk.UserDelete();

    private sealed class Maps
    {
        public Dictionary<string, object> Properties { get; set; } = [];
        public Dictionary<string, object> SuperProperties { get; set; } = [];
    }
}
