using Velmora;
using Velmora.Engine;

/// <summary>
/// What follows the user's answer to the privacy prompt: the share object and the analytics object
/// are made from their packaged templates, each loaded once even when answers come while it loads.
/// Every answer reaches the share front in the order given: at once when the share object exists,
/// otherwise when it has been made. One per run; main thread only.
/// </summary>
internal sealed class PolicyConsent
{
    public const string AnalyticsObjectName = "api";

    private readonly Queue<bool> _waitingAnswers = new();
    private bool _shareLoading;
    private bool _analyticsLoading;

    public static PolicyConsent Of(World world) => world.RunState.Get<PolicyConsent>();

    public void Submit(World world, bool result)
    {
        var settings = world.Settings;
        if (world.Find(settings.ShareObjectName) is { } share)
        {
            Answer(share, result);
        }
        else
        {
            _waitingAnswers.Enqueue(result);
            if (!_shareLoading)
            {
                _shareLoading = Load(settings.ShareTemplate, template => MakeShare(world, template), () => _shareLoading = false);
            }
        }
        if (world.Find(AnalyticsObjectName) is null && !_analyticsLoading)
        {
            _analyticsLoading = Load(settings.AnalyticsTemplate, MakeAnalytics, () => _analyticsLoading = false);
        }
    }

    private void MakeShare(World world, Template template)
    {
        _shareLoading = false;
        var share = template.Instantiate();
        share.Name = world.Settings.ShareObjectName;
        share.SetActive(true);
        while (_waitingAnswers.TryDequeue(out bool answer))
        {
            Answer(share, answer);
        }
    }

    private void MakeAnalytics(Template template)
    {
        _analyticsLoading = false;
        var analytics = template.Instantiate();
        analytics.Name = AnalyticsObjectName;
        analytics.SetActive(true);
        UserAnalytics.SetSuperPro();
    }

    private static void Answer(SceneObject share, bool result)
    {
        if (share.GetComponent<ShareApi>() is { } front)
        {
            front.SubmitResult(result);
        }
        else
        {
            EngineLog.Error($"PolicyConsent: the share object '{share.Name}' has no {nameof(ShareApi)}; the privacy answer is not passed on.");
        }
    }

    // Starts the load and says whether it runs; a template that does not arrive is logged and makes
    // nothing, and the next answer loads it again.
    private static bool Load(string path, Action<Template> made, Action missing)
    {
        if (GameMain.Manager<ResourcesManager>() is not { } resources)
        {
            EngineLog.Error($"PolicyConsent: there is no root object to load '{path}' with.");
            return false;
        }
        resources.LoadAsset(path, asset =>
        {
            if (asset is Template template)
            {
                made(template);
            }
            else
            {
                EngineLog.Error($"PolicyConsent: the template '{path}' was not found.");
                missing();
            }
        });
        return true;
    }
}
