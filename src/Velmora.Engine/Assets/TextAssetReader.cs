namespace Velmora.Engine;

/// <summary>Reads text and byte files as <see cref="TextAsset"/>s.</summary>
public sealed class TextAssetReader : IAssetReader
{
    public Type AssetType => typeof(TextAsset);

    public IReadOnlyList<string> Extensions { get; } = [".txt", ".json", ".bytes", ".xml", ".csv", ".glsl"];

    public Asset Read(string file) => new TextAsset(File.ReadAllBytes(file));
}
