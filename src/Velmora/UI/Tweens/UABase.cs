using System.Numerics;
using Velmora.Engine;

namespace Framework.UA;

/// <summary>
/// One tween built from a setting: inactive or active, with its elapsed milliseconds. It animates the
/// rect of its player's object; the kinds fill in the start (enter), step (execute) and end (exit).
/// </summary>
public abstract class UABase
{
    public bool Active;

    /// <summary>Duration in milliseconds, at least 1.</summary>
    public float totalTime;

    /// <summary>Elapsed milliseconds.</summary>
    public float currTime;

    public UAConfig? _config;

    public UAComponent? _component;

    public bool _playing;

    /// <summary>The animated element: the rect of the player's object.</summary>
    public RectTransform? rect;

    public void Init(UAConfig config, UAComponent component)
    {
        _config = config;
        _component = component;
        totalTime = config.totalTime <= 0 ? 1 : config.totalTime;
        rect = component.RectTransform;
        OnInit();
    }

    public void Enter()
    {
        if (!Active)
        {
            currTime = 0;
            Active = true;
            OnEnter();
        }
    }

    public void Exit()
    {
        if (Active)
        {
            OnExit();
            Active = false;
        }
    }

    public void Execute(float elapse)
    {
        if (Active)
        {
            currTime += elapse;
            OnExecute(elapse);
        }
    }

    /// <summary>Whether the scaled elapsed time is still below the duration.</summary>
    public bool IsRuning
    {
        get
        {
            if (_config is null)
            {
                EngineLog.Error("UABase::UAConfig is null");
                return false;
            }
            return currTime * _config.speed < totalTime;
        }
    }

    public bool IsLoop() => _config?.loop ?? false;

    /// <summary>The curve at the elapsed time in seconds, scaled by the setting's speed.</summary>
    protected float Rate => _config?.animationCurve?.Evaluate(currTime / 1000f * _config.speed) ?? 0f;

    public virtual void OnInit()
    {
    }

    public virtual void OnEnter()
    {
    }

    public virtual void OnExit()
    {
    }

    public virtual void OnExecute(float elapse)
    {
    }

    /// <summary>Unit direction and distance from one point to another; no direction when they coincide.</summary>
    protected static (Vector3 Dir, float Dis) Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return (length > 0 ? d / length : Vector3.Zero, length);
    }
}
