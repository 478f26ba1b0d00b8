namespace Velmora.Engine;

/// <summary>
/// Commands in recording order whose objects are kept for reuse: <see cref="Clear"/> sets them
/// aside, and the next recording fills them again in place, so a steady frame records without
/// allocating.
/// </summary>
internal sealed class RenderCommandList
{
    private readonly List<RenderCommand> _commands = [];
    private readonly Stack<RenderCommand> _spare = new();

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void Clear()
    {
        for (int i = _commands.Count - 1; i >= 0; i--)
        {
            _spare.Push(_commands[i]);
        }
        _commands.Clear();
    }

    /// <summary>Appends an empty command of that kind, for the caller to fill.</summary>
    public RenderCommand Add(RenderCommandKind kind, string name = "")
    {
        var command = _spare.Count > 0 ? _spare.Pop() : new RenderCommand();
        command.Reset(kind, name);
        _commands.Add(command);
        return command;
    }

    /// <summary>Appends a copy of <paramref name="command"/>, which may be refilled later without changing this list.</summary>
    public RenderCommand AddCopy(RenderCommand command)
    {
        var copy = Add(command.Kind, command.Name);
        copy.CopyFrom(command);
        return copy;
    }
}
