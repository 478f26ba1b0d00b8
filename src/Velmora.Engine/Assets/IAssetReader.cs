namespace Velmora.Engine;

/// <summary>Turns packaged files of some extensions into one type of asset. Readers plug into <see cref="AssetStore"/>.</summary>
public interface IAssetReader
{
    Type AssetType { get; }

    /// <summary>File extensions with their dot, most specific first (".template.json" before ".json").</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>Reads the file; throws when it is not a valid asset of this type.</summary>
    Asset Read(string file);

    /// <summary>Whether <see cref="Read"/> may run on a pool thread: it touches no world and no shared state.</summary>
    bool ReadsOffMainThread => false;
}
