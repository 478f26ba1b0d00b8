/*
 * Passes a file's text to Template.Parse, whose TemplateFormatException reaches the caller when
 * the content is not valid.
 */
namespace Velmora.Engine;

/// <summary>Reads "*.template.json" files as <see cref="Template"/>s.</summary>
public sealed class TemplateReader : IAssetReader
{
    public Type AssetType => typeof(Template);

    public IReadOnlyList<string> Extensions { get; } = [".template.json"];

    public Asset Read(string file) => Template.Parse(File.ReadAllText(file));
}
