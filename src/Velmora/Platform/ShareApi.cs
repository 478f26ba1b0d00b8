using System.Text.Json;
using Velmora;
using Velmora.Engine;
using Velmora.Sdk.Outside;

/// <summary>
/// The share and outside-account login front, the component of the share object beside the share
/// SDK and its privacy-grant component. A privacy answer that comes before those are known is kept,
/// and only an agreement is passed on later. A login is reported to the scripts as
/// <see cref="LuaEventID.AccountLoginSuccess"/> with the result as JSON text holding "access_token";
/// tokens are never logged.
/// </summary>
public sealed class ShareApi : MonoSingleton<ShareApi>
{
    /// <summary>The QQ platform, whose shares always carry the link.</summary>
    public const int QQPlatform = 24;

    public IShareSdk? sSdk;

    public IPrivacyGrant? privacyGrant;

    /// <summary>A privacy answer received before <see cref="privacyGrant"/> was known.</summary>
    public bool mSubmitResult;

    protected override void OnCreated() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnFirstRun()
    {
        sSdk = SceneObject.GetComponent<IShareSdk>();
        privacyGrant = SceneObject.GetComponent<IPrivacyGrant>();
        if (sSdk is not null)
        {
            sSdk.AuthResult += OnAuthResultHandler;
            sSdk.ShareResult += OnShareResultHandler;
            sSdk.UserInfoResult += OnGetUserInfoResultHandler;
        }
        if (mSubmitResult && privacyGrant is not null)
        {
            privacyGrant.Submit(true);
        }
    }

    public void SubmitResult(bool result)
    {
        if (privacyGrant is not null)
        {
            privacyGrant.Submit(result);
        }
        else
        {
            mSubmitResult = result;
        }
    }

    /// <summary>Outside-account login on the platform; the answer arrives in <see cref="OnGetUserInfoResultHandler"/>.</summary>
    public void Authorize(int pType) => Sdk.GetUserInfo(pType);

    public bool IsClientValid(int pType) => Sdk.IsClientValid(pType);

    public void ShareContent(int PType, int type, string text, string titleText, string url, string imageUrl)
    {
        var content = new ShareContent { Text = text, Title = titleText };
        if (PType == QQPlatform || !string.IsNullOrEmpty(url))
        {
            content.TitleUrl = url;
            content.Url = url;
        }
        if (string.IsNullOrEmpty(imageUrl))
        {
            content.ImageUrl = SceneObject.World.Settings.ShareImage;
        }
        else
        {
            content.ImagePath = imageUrl;
        }
        content.ShareType = type;
        Sdk.ShareContent(content, PType);
    }

    public void OnAuthResultHandler(int reqID, int state, int type, Dictionary<string, object> result)
    {
    }

    public void OnShareResultHandler(int reqID, int state, int type, Dictionary<string, object> result)
    {
    }

    /// <summary>Reports a login: the stored "access_token" (or else "token") is set as the result's "access_token", replacing any there.</summary>
    public void OnGetUserInfoResultHandler(int reqID, int state, int type, Dictionary<string, object> result)
    {
        var events = EventManager.Of(SceneObject.World);
        if (!events.GetEventHandler(LuaEventID.AccountLoginSuccess, out var functions) || functions is not { Count: > 0 })
        {
            return;
        }
        if (Sdk.GetAuthInfo(type) is { } auth)
        {
            if (auth.TryGetValue("access_token", out var accessToken))
            {
                result["access_token"] = accessToken?.ToString() ?? "";
            }
            else if (auth.TryGetValue("token", out var token))
            {
                result["access_token"] = token?.ToString() ?? "";
            }
        }
        events.CallLuaFunctions(LuaEventID.AccountLoginSuccess, state, type, JsonSerializer.Serialize(result));
    }

    private IShareSdk Sdk => sSdk ?? SceneObject.GetComponent<IShareSdk>()
        ?? throw new InvalidOperationException("The share object carries no share SDK.");
}
