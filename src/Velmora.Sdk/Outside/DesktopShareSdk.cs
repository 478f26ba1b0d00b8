using Velmora.Engine;

namespace Velmora.Sdk.Outside;

/// <summary>The desktop's share SDK component: no client app is installed, nothing is shared and no login answers.</summary>
public sealed class DesktopShareSdk : Component, IShareSdk
{
    // The desktop never answers, so nothing raises these.
    public event ShareSdkResult? AuthResult { add { } remove { } }

    public event ShareSdkResult? ShareResult { add { } remove { } }

    public event ShareSdkResult? UserInfoResult { add { } remove { } }

    public void GetUserInfo(int platform) => EngineLog.Info("The desktop has no outside-account login.");

    public bool IsClientValid(int platform) => false;

    public IReadOnlyDictionary<string, object>? GetAuthInfo(int platform) => null;

    public void ShareContent(ShareContent content, int platform) => EngineLog.Info("The desktop has no share service; nothing was shared.");
}

/// <summary>The desktop's privacy-grant component: there is no outside service to tell.</summary>
public sealed class DesktopPrivacyGrant : Component, IPrivacyGrant
{
    public void Submit(bool granted)
    {
    }
}
