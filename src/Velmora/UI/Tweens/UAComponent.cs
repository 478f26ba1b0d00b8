using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UA;

/// <summary>
/// A tween player on a UI element: builds one tween per setting of its asset, plays them by index or
/// by strategy, steps them when its owner says so (it has no frame step of its own), and calls the
/// finish callback once when nothing is left playing.
/// </summary>
public class UAComponent : UIBehaviour
{
    [LuaHidden]
    public UAFinishCallback? finishCallback;

    public UAObject? uaObject;

    /// <summary>Target of the fades.</summary>
    public CanvasGroup? canvasGroup;

    public float playSpeed = 1f;

    [LuaHidden]
    public List<UABase> uaList = [];

    /// <summary>Something played at the last step.</summary>
    [LuaHidden]
    public bool isPlaying;

    /// <summary>Builds the tweens again from the asset's settings, in order; NONE and unknown kinds build nothing.</summary>
    public void Init()
    {
        uaList.Clear();
        if (uaObject is null)
        {
            return;
        }
        foreach (var config in uaObject.list)
        {
            UABase? tween = config.eUAType switch
            {
                EUAType.MOVE_FROM => new UAMoveFrom(),
                EUAType.MOVE_TO => new UAMoveTo(),
                EUAType.SCALE_TO => new UAScale(),
                EUAType.ALPHA => new UAAlpha(),
                EUAType.ALPHA_BREATHE => new UAAlphaBreathe(),
                EUAType.ROTATION => new UARotation(),
                EUAType.SCALE_TO_NEW => new UAScaleNew(),
                _ => null,
            };
            if (tween is not null)
            {
                tween.Init(config, this);
                uaList.Add(tween);
            }
        }
    }

    /// <summary>Plays the strategy at <paramref name="index"/> when there is one, else tween <paramref name="index"/>, or every tween when negative.</summary>
    public void Play(int index)
    {
        if (uaObject is not null && index >= 0 && index < uaObject.strategyList.Count)
        {
            foreach (int tween in uaObject.strategyList[index].list)
            {
                Start(tween);
            }
            return;
        }
        Start(index);
    }

    private void Start(int index)
    {
        if (playSpeed <= 0)
        {
            playSpeed = 1;
        }
        isPlaying = true;
        if (index >= uaList.Count)
        {
            EngineLog.Error(string.Format("Array out of range,UAComponent:Play;index:{0},len:{1},gameObject name:{2}", index, uaList.Count, Name));
            return;
        }
        if (index < 0)
        {
            foreach (var tween in uaList)
            {
                Restart(tween);
            }
        }
        else
        {
            Restart(uaList[index]);
        }
        Execute();
    }

    private static void Restart(UABase tween)
    {
        tween.Exit();
        tween.Enter();
    }

    /// <summary>One step: advances the running tweens by the frame's time, ends or restarts the finished ones.</summary>
    public void Execute()
    {
        if (!isPlaying)
        {
            return;
        }
        isPlaying = false;
        float elapse = SceneObject.World.Clock.DeltaTime * 1000f * playSpeed;
        // No copy: stepping a tween only sets its element's values, so the list cannot change meanwhile.
        foreach (var tween in uaList)
        {
            if (!tween.Active)
            {
                continue;
            }
            if (tween.IsRuning)
            {
                isPlaying = true;
                tween.Execute(elapse);
            }
            else
            {
                tween.Exit();
                if (tween.IsLoop())
                {
                    isPlaying = true;
                    tween.Enter();
                    tween.Execute(elapse);
                }
            }
        }
        if (!isPlaying)
        {
            finishCallback?.Invoke();
        }
    }

    /// <summary>Ends every active tween at its end value; the finish callback is not called.</summary>
    public void Stop()
    {
        isPlaying = false;
        foreach (var tween in uaList)
        {
            tween.Exit();
        }
    }

    public bool IsPlaying() => isPlaying;

    public void SetFinishCallback(UAFinishCallback? cb) => finishCallback = cb;

    /// <summary>Drops the built tweens and the finish callback; <see cref="Init"/> builds them again.</summary>
    public void Dispose()
    {
        uaList.Clear();
        finishCallback = null;
    }
}
