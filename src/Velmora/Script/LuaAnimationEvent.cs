using Velmora.Engine;

/// <summary>
/// Lets scripts put events into the clips of an animator and receive each as a call of their own
/// functions with the event's text. It must sit on the animator's object, because the animator
/// delivers events to the components of its own object by function name.
/// </summary>
public sealed class LuaAnimationEvent : Component
{
    private const string HandlerName = nameof(AnimEventHandler);

    public Action<string>? AnimEvent;

    public void AddAnimEvent(Action<string> callback) => AnimEvent += callback;

    public void RemoveAnimEvent(Action<string> callback) => AnimEvent -= callback;

    public void ClearAnimEvent() => AnimEvent = null;

    /// <summary>Called by the animator for every event added here.</summary>
    public void AnimEventHandler(string animName) => AnimEvent?.Invoke(animName ?? "");

    public void AddAnimationEventWithFrame(Animator? animator, string? clipName, int frame, string? param)
    {
        var clip = FindClip(animator, clipName);
        if (clip is not null)
        {
            AddEvent(clip, frame / clip.FrameRate, param);
        }
    }

    public void AddAnimationEvent(Animator? animator, string? clipName, float time, string? param)
    {
        var clip = FindClip(animator, clipName);
        if (clip is not null)
        {
            AddEvent(clip, time, param);
        }
    }

    public void AddAnimationCompleteEvent(Animator? animator, string? clipName, string? param)
    {
        var clip = FindClip(animator, clipName);
        if (clip is not null)
        {
            AddEvent(clip, clip.Length, param);
        }
    }

    public void ClearClipEvents(Animator? animator, string? clipName)
    {
        foreach (var clip in Clips(animator).Where(c => c.Name == clipName))
        {
            clip.ClearEvents();
        }
    }

    public void ClearAllClipsEvents(Animator? animator)
    {
        foreach (var clip in Clips(animator))
        {
            clip.ClearEvents();
        }
    }

    public void ClearClipEventsWithClip(AnimationClip? clip) => clip?.ClearEvents();

    private static IEnumerable<AnimationClip> Clips(Animator? animator) =>
        animator?.Controller?.Clips ?? Enumerable.Empty<AnimationClip>();

    private static AnimationClip? FindClip(Animator? animator, string? clipName) =>
        string.IsNullOrEmpty(clipName) ? null : Clips(animator).FirstOrDefault(c => c.Name == clipName);

    private static void AddEvent(AnimationClip clip, float time, string? param) =>
        clip.AddEvent(new AnimationEvent { FunctionName = HandlerName, Time = time, StringParameter = param ?? "" });
}
