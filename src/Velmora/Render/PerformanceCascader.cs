using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// Rates the device once per run from its GPU name, keeps that quality tier, and applies a tier's
/// quality settings and pipeline configuration.
/// </summary>
public sealed partial class PerformanceCascader
{
    /// <summary>Folder and name start of the packaged pipeline configurations.</summary>
    [LuaHidden]
    public const string ConfigurationPrefix = "RP/CascadeAssets/zevk_velmora";

    // The one initialised instance of the run (null until first use of Instance).
    private sealed class Holder
    {
        public PerformanceCascader? Instance;
    }

    private readonly Dictionary<int, RenderPipelineConfiguration> _shadowed = [];
    private readonly Dictionary<int, RenderPipelineConfiguration> _noShadow = [];
    private PerformanceParams? _params;
    private bool _isPowerVRGT7xxx;

    static PerformanceCascader()
    {
        PackagedRenderTypes.Declare();
    }

    /// <summary>An empty service: no configurations, no tier. Only <see cref="Instance"/> is initialised.</summary>
    public PerformanceCascader()
    {
    }

    /// <summary>Whether the evaluated GPU is a PowerVR of the 7 series.</summary>
    [LuaHidden]
    public bool isPowerVRGT7xxx => _isPowerVRGT7xxx;

    /// <summary>-1 applies the evaluated tier; 0, 1 or 2 applies that tier without remembering it.</summary>
    public void AdjustQualityLevel(int level) => Adjust(level == -1 ? _params! : new PerformanceParams(level));

    public int GetLevel() => _params!._level;

    /// <summary>The evaluated tier's multisample count: 1 = none, else 2, 4 or 8.</summary>
    public int GetMSAASampleCount() => _shadowed[_params!._level].MsaaSampleCount;

    /// <summary>Activates the evaluated tier's configuration with (true) or without (false) shadows.</summary>
    public void EnableShadow(bool enable) =>
        GraphicsSettings.RenderPipelineAsset = (enable ? _shadowed : _noShadow)[_params!._level];

    /// <summary>Rates by the phone model table; not used.</summary>
    [LuaHidden]
    public void EvaluateByLUT(string device)
    {
    }

    /// <summary>Drops the vendor word from a model name ("Xiaomi Mi 10" to "Mi 10").</summary>
    [LuaHidden]
    public void RemoveVenderNameFromDeviceModel(ref string model)
    {
        if (!string.IsNullOrEmpty(model))
        {
            int blank = model.IndexOf(' ', StringComparison.Ordinal);
            model = blank < 0 ? model : model[(blank + 1)..];
        }
    }

    /// <summary>The tier of a GPU name, and whether it is a PowerVR 7 series.</summary>
    internal static (PerformanceParams.DeviceLevel Level, bool PowerVR7) RateGpu(string deviceName)
    {
        var pieces = deviceName.ToLowerInvariant().Split([' ', '-']).ToList();
        if (pieces.Count < 2)
        {
            return (PerformanceParams.DeviceLevel.Low, false);
        }
        pieces.Remove("(tm)");
        pieces.Remove("rogue");
        if (pieces.Count < 2)
        {
            return (PerformanceParams.DeviceLevel.Low, false);
        }
        string vendor = pieces[0];
        string model = pieces[1];
        switch (vendor)
        {
            case "apple":
                if (model.Length > 0 && model[0] == 'a')
                {
                    return !TryParse(model[1..], out int n) ? (PerformanceParams.DeviceLevel.Low, false)
                        : (n >= 11 ? PerformanceParams.DeviceLevel.High : n == 10 ? PerformanceParams.DeviceLevel.Mid : PerformanceParams.DeviceLevel.Low, false);
                }
                return (model.Length > 0 && model[0] == 'm' ? PerformanceParams.DeviceLevel.High : PerformanceParams.DeviceLevel.Low, false);
            case "adreno":
                return !TryParse(model, out int a) ? (PerformanceParams.DeviceLevel.Low, false)
                    : (a <= 506 ? PerformanceParams.DeviceLevel.Low : a <= 612 ? PerformanceParams.DeviceLevel.Mid : PerformanceParams.DeviceLevel.High, false);
            case "mali":
                {
                    var match = ModelPattern().Match(model);
                    if (!match.Success || match.Groups[1].Value != "g")
                    {
                        return (PerformanceParams.DeviceLevel.Low, false);
                    }
                    return (MobileDeviceType.MaliSeriesID.TryGetValue(match.Groups[2].Value, out int tier) ? (PerformanceParams.DeviceLevel)tier : PerformanceParams.DeviceLevel.Low, false);
                }
            case "powervr":
                {
                    var match = ModelPattern().Match(model);
                    if (!match.Success)
                    {
                        return (PerformanceParams.DeviceLevel.Low, false);
                    }
                    return match.Groups[2].Value[0] switch
                    {
                        '7' => (PerformanceParams.DeviceLevel.Mid, true),
                        '8' => (PerformanceParams.DeviceLevel.Mid, false),
                        '9' => (PerformanceParams.DeviceLevel.High, false),
                        _ => (PerformanceParams.DeviceLevel.Low, false),
                    };
                }
            default:
                return (PerformanceParams.DeviceLevel.Low, false);
        }
    }

    private static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    [GeneratedRegex("^([a-z]*)([0-9]+)$")]
    private static partial Regex ModelPattern();

    private void Initialise()
    {
        _shadowed[0] = Load("_assets_low");
        _shadowed[1] = Load("_assets_mid");
        _shadowed[2] = Load("_assets_high");
        _noShadow[0] = _shadowed[0];
        _noShadow[1] = Load("_assets_mid_no_shadow");
        _noShadow[2] = Load("_assets_high_no_shadow");
        EvaluatePerformance();
        if (_isPowerVRGT7xxx)
        {
            _shadowed[1].MsaaSampleCount = 1;
            _noShadow[1].MsaaSampleCount = 1;
        }
    }

    private static RenderPipelineConfiguration Load(string suffix) =>
        PackagedAssets.Load<RenderPipelineConfiguration>(ConfigurationPrefix + suffix)
        ?? throw new FileNotFoundException($"The pipeline configuration '{ConfigurationPrefix + suffix}' is not packaged.");

    private void EvaluatePerformance() => _params = new PerformanceParams(EvaluateByGPU());

    private int EvaluateByGPU()
    {
        var (level, powerVR7) = RateGpu(SystemInfo.graphicsDeviceName);
        _isPowerVRGT7xxx = powerVR7;
        return (int)level;
    }

    // In this order; the max shader LOD is not applied.
    private void Adjust(PerformanceParams settings)
    {
        GraphicsSettings.RenderPipelineAsset = _shadowed[settings._level];
        QualitySettings.vSyncCount = settings._vSyncCount;
        QualitySettings.skinWeights = settings._blendWeights;
        QualitySettings.targetFrameRate = settings._frameRate;
        QualitySettings.lodBias = settings._lodBias;
        QualitySettings.softParticles = settings._softParticles;
        QualitySettings.particleRaycastBudget = settings._particleRaycastBudget;
    }
}
