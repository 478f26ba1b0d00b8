/// <summary>Where <see cref="SaveDataHelper"/> keeps a value.</summary>
public enum ESaveType
{
    /// <summary>The engine's key-value preference store.</summary>
    Preferences = 0,

    /// <summary>One text file per key in the "Save" folder under the persistent data folder.</summary>
    FileStream = 1,
}
