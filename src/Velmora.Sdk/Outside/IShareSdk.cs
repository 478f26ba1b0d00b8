namespace Velmora.Sdk.Outside;

/// <summary>An SDK answer: request id, state, platform type and the result's fields.</summary>
public delegate void ShareSdkResult(int reqId, int state, int platform, Dictionary<string, object> result);

/// <summary>The social share and outside-account login service, a component of the share object.</summary>
public interface IShareSdk
{
    event ShareSdkResult? AuthResult;

    event ShareSdkResult? ShareResult;

    event ShareSdkResult? UserInfoResult;

    /// <summary>Asks for the user's info on the platform; the answer comes as <see cref="UserInfoResult"/>.</summary>
    void GetUserInfo(int platform);

    bool IsClientValid(int platform);

    /// <summary>The stored authorisation of the platform's account, or null.</summary>
    IReadOnlyDictionary<string, object>? GetAuthInfo(int platform);

    void ShareContent(ShareContent content, int platform);
}
