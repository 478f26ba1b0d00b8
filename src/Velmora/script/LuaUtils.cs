/// <summary>The scripts' platform-service facade (placeholder until the facade is built).</summary>
public static class LuaUtils
{
    /// <summary>Hands an action to the ad-attribution front.</summary>
    public static void AdLogAction(string action, string? param)
    {
    }
}
