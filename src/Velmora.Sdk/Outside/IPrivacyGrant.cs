namespace Velmora.Sdk.Outside;

/// <summary>The share SDK's privacy-grant component: told once whether the user agreed.</summary>
public interface IPrivacyGrant
{
    void Submit(bool granted);
}
