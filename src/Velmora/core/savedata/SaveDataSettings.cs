/// <summary>
/// Key and initialisation vector that protect saved strings and JSON. They must hold the values
/// that existing saved data was written with: the key four characters, the vector four digits. They
/// come from the environment (VELMORA_SAVE_KEY, VELMORA_SAVE_IV) unless the launcher sets them, and
/// are never logged or shown.
/// </summary>
public static class SaveDataSettings
{
    public const string KeyVariable = "VELMORA_SAVE_KEY";
    public const string IVVariable = "VELMORA_SAVE_IV";

    public static string? Key { get; set; } = Environment.GetEnvironmentVariable(KeyVariable);

    public static string? IV { get; set; } = Environment.GetEnvironmentVariable(IVVariable);
}
