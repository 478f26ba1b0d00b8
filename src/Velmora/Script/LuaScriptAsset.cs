using Velmora.Engine;

namespace Velmora;

/// <summary>A packaged script file: the bytes of a ".lua" file in the asset folder.</summary>
public sealed class LuaScriptAsset(byte[] bytes) : Asset
{
    public byte[] Bytes { get; } = bytes;
}

/// <summary>Reads packaged ".lua" files as <see cref="LuaScriptAsset"/>.</summary>
public sealed class LuaScriptAssetReader : IAssetReader
{
    public Type AssetType => typeof(LuaScriptAsset);

    public IReadOnlyList<string> Extensions { get; } = [".lua"];

    public Asset Read(string file) => new LuaScriptAsset(File.ReadAllBytes(file));
}
