namespace Velmora.Engine;

/// <summary>A packaged PNG picture, for materials and the UI.</summary>
public sealed class TextureAsset(Texture texture) : Asset
{
    public Texture Texture { get; } = texture;
}

/// <summary>Reads ".png" files as <see cref="TextureAsset"/>s.</summary>
public sealed class TextureAssetReader : IAssetReader
{
    public Type AssetType => typeof(TextureAsset);

    public IReadOnlyList<string> Extensions { get; } = [".png"];

    public bool ReadsOffMainThread => true;

    public Asset Read(string file) => new TextureAsset(Texture.FromPng(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
}
