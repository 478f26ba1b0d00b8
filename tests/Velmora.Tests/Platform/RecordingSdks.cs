/*
 * Stands in for the analytics, advertising and share SDKs by turning calls into short text lines
 * that tests compare with an expected list. The analytics and advertising recorders share one
 * base, while the share recorder is a scene component with its own copy of the same recording
 * logic. Setting Fail makes the recorded calls throw, so a test can see how the calling code copes
 * with a broken SDK.
 */
using Velmora.Engine;
using Velmora.Sdk.Outside;

namespace Velmora.Tests.Platform;

/// <summary>Records each SDK call as text; throws on every call while <see cref="Fail"/> is set.</summary>
public abstract class RecordingSdk
{
    public List<string> Calls { get; } = [];

    public bool Fail { get; set; }

    /// <summary>
    /// Fail is checked before the entry is added, so a failed call leaves no trace in Calls.
    /// </summary>
    protected void Record(string call)
    {
        if (Fail)
        {
            throw new InvalidOperationException("SDK failed: " + call);
        }
        Calls.Add(call);
    }

    /// <summary>
    /// Keys are sorted by ordinal order, so the text does not depend on how the map was filled: b =
    /// 1 and a = ["x", "y"] give "{a=[x,y], b=1}".
    /// </summary>
    protected static string Show(IReadOnlyDictionary<string, object> map) =>
        "{" + string.Join(", ", map.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={Value(e.Value)}")) + "}";

    /// <summary>
    /// A string is a sequence of char, not of string, so it takes the ToString branch and is not
    /// split up.
    /// </summary>
    private static string Value(object value) => value is IEnumerable<string> list ? "[" + string.Join(",", list) + "]" : value.ToString() ?? "";
}

public sealed class RecordingAnalytics : RecordingSdk, IAnalyticsSdk
{
    public void SetSuperProperties(IReadOnlyDictionary<string, object> properties) => Record("super " + Show(properties));

    public void Login(string accountId) => Record("login " + accountId);

    public void Logout() => Record("logout");

    public void Track(string eventName, IReadOnlyDictionary<string, object> properties) => Record($"track {eventName} {Show(properties)}");

    public void TimeEvent(string eventName) => Record("time " + eventName);

    public void UserSet(IReadOnlyDictionary<string, object> properties) => Record("set " + Show(properties));

    public void UserSetOnce(IReadOnlyDictionary<string, object> properties) => Record("setOnce " + Show(properties));

    public void UserAdd(IReadOnlyDictionary<string, object> properties) => Record("add " + Show(properties));

    public void UserUnset(string property) => Record("unset " + property);

    public void UserAppend(IReadOnlyDictionary<string, object> properties) => Record("append " + Show(properties));

    public void UserDelete() => Record("delete");
}

public sealed class RecordingAdAttribution : RecordingSdk, IAdAttributionSdk
{
    /// <summary>
    /// The activity is left out of the text, so a test cannot tell from Calls which one was passed.
    /// </summary>
    public void Init(HostObject? activity, string actionSetId, string secretKey) => Record($"init {actionSetId} {secretKey}");

    public void LogAction(string actionType) => Record("action " + actionType);

    public void LogAction(string actionType, string param) => Record($"action {actionType} {param}");

    public void OnRegister(string method, bool isSuccess) => Record($"register {method} {isSuccess}");
}

/// <summary>The share SDK and privacy grant of a share object, in one component.</summary>
public sealed class RecordingShareSdk : Component, IShareSdk, IPrivacyGrant
{
    public List<string> Calls { get; } = [];

    public List<ShareContent> Shared { get; } = [];

    public bool Fail { get; set; }

    public Dictionary<string, object>? AuthInfo { get; set; }

    public event ShareSdkResult? AuthResult;

    public event ShareSdkResult? ShareResult;

    public event ShareSdkResult? UserInfoResult;

    /// <summary>
    /// Raises only the user info event, with a fixed 1 as its first argument; without a subscriber
    /// nothing happens.
    /// </summary>
    public void AnswerUserInfo(int state, int platform, Dictionary<string, object> result) => UserInfoResult?.Invoke(1, state, platform, result);

    /// <summary>
    /// True only when all three events have at least one handler, so a partial subscription counts
    /// as none.
    /// </summary>
    public bool Subscribed => AuthResult is not null && ShareResult is not null && UserInfoResult is not null;

    public void GetUserInfo(int platform) => Record("userInfo " + platform);

    public bool IsClientValid(int platform)
    {
        Record("valid " + platform);
        return true;
    }

    public IReadOnlyDictionary<string, object>? GetAuthInfo(int platform)
    {
        Record("auth " + platform);
        return AuthInfo;
    }

    /// <summary>
    /// Recording comes first, so while Fail is set the content is not added to Shared either.
    /// </summary>
    public void ShareContent(ShareContent content, int platform)
    {
        Record("share " + platform);
        Shared.Add(content);
    }

    public void Submit(bool granted) => Record("grant " + granted);

    /// <summary>
    /// Repeats the base recorder's logic because this class already derives from Component and C#
    /// allows one base class.
    /// </summary>
    private void Record(string call)
    {
        if (Fail)
        {
            throw new InvalidOperationException("SDK failed: " + call);
        }
        Calls.Add(call);
    }
}
