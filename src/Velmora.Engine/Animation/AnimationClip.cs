namespace Velmora.Engine;

/// <summary>
/// A named stretch of animation with its frame rate and length and the events placed in it. A clip
/// is shared by every animator whose controller holds it, so an event added to it fires for all of them.
/// </summary>
public sealed class AnimationClip(string name, float frameRate, float length)
{
    private readonly List<AnimationEvent> _events = [];

    public string Name { get; } = name;

    public float FrameRate { get; } = frameRate;

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = length;

    public IReadOnlyList<AnimationEvent> Events => _events;

    public void AddEvent(AnimationEvent e) => _events.Add(e);

    public void ClearEvents() => _events.Clear();
}

/// <summary>The clips an animator can play.</summary>
public sealed class AnimatorController
{
    public List<AnimationClip> Clips { get; } = [];
}
