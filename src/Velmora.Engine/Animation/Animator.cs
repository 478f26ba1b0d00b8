using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Plays one clip of its controller at a time, once, on the scaled frame clock. During playback it
/// fires the clip's events whose time the frame passed: each calls the public or private instance
/// method of that name on the components of this object, with the event's text when the method
/// takes one string, or with nothing when it takes no arguments. Set to cull, it stands still while no
/// camera draws a renderer of its object.
/// </summary>
public sealed class Animator : Component
{
    private AnimationClip? _playing;
    private float _time;
    private bool _unseen;

    public AnimatorController? Controller { get; set; }

    public AnimationClip? PlayingClip => _playing;

    /// <summary>The hash of the playing state's full path ("Base Layer." + clip name); 0 when nothing plays.</summary>
    public int StateHash => _playing is { } clip ? StringToHash(BaseLayer + "." + clip.Name) : 0;

    /// <summary>The one layer an animator here plays on.</summary>
    public const string BaseLayer = "Base Layer";

    /// <summary>A hash of a state's path that stays the same from run to run: the first four bytes of its UTF-8 MD5, little-endian.</summary>
    public static int StringToHash(string name) =>
        BitConverter.ToInt32(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(name ?? "")));

    /// <summary>Time into the playing clip, in seconds.</summary>
    public float PlayTime => _time;

    /// <summary>Starts the first clip of that name from its beginning; events at time 0 fire in the next frame.</summary>
    public bool Play(string clipName)
    {
        _playing = Controller?.Clips.FirstOrDefault(c => c.Name == clipName);
        _time = -1f;
        return _playing is not null;
    }

    /// <summary>
    /// Plays the clip named by <paramref name="stateName"/> on a layer (this animator has the one
    /// layer 0) from <paramref name="normalizedTime"/> of its length; events from there on fire.
    /// </summary>
    public bool Play(string stateName, int layer, float normalizedTime)
    {
        if (layer != 0 || !Play(stateName))
        {
            return false;
        }
        _time = Math.Clamp(normalizedTime, 0f, 1f) * _playing!.Length;
        return true;
    }

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    public void Stop() => _playing = null;

    protected internal override void OnVisibilityChanged(bool visible) => _unseen = !visible;

    protected internal override void OnFrame()
    {
        if (_playing is not { } clip || CullingMode == AnimatorCullingMode.CullUpdateTransforms && _unseen)
        {
            return;
        }
        float from = _time;
        _time = from < 0f ? 0f : Math.Min(clip.Length, from + Time.DeltaTime);
        foreach (var e in clip.Events.ToArray())
        {
            if (e.Time > from && e.Time <= _time || from < 0f && e.Time <= 0f)
            {
                Fire(e);
            }
        }
        if (_time >= clip.Length && _playing == clip)
        {
            _playing = null;
        }
    }

    private void Fire(AnimationEvent e)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var component in SceneObject.Components.ToArray())
        {
            var type = component.GetType();
            if (type.GetMethod(e.FunctionName, flags, [typeof(string)]) is { } withText)
            {
                Invoke(component, withText, [e.StringParameter]);
            }
            else if (type.GetMethod(e.FunctionName, flags, Type.EmptyTypes) is { } plain)
            {
                Invoke(component, plain, []);
            }
        }
    }

    private static void Invoke(Component target, MethodInfo method, object?[] args)
    {
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            EngineLog.Exception(e.InnerException ?? e);
        }
    }
}
