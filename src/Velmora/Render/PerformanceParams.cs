/*
 * Holds a bundle of quality values that the constructor picks from a tier number.
 * PerformanceCascader builds one from the GPU rating or from a requested level, then copies its
 * values into the engine's quality settings and uses `_level` as the key of the pipeline
 * configuration.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>The engine quality settings of one quality tier.</summary>
public sealed class PerformanceParams
{
    /// <summary>
    /// The numbers matter: PerformanceCascader casts to and from them and keys its configurations
    /// 0, 1 and 2.
    /// </summary>
    public enum DeviceLevel
    {
        Low = 0,
        Mid = 1,
        High = 2,
    }

    public int _level;
    public int _vSyncCount;
    public float _lodBias;
    public int _frameRate;
    public int _maxShaderLod;
    public SkinWeights _blendWeights;
    public int _particleRaycastBudget;
    public bool _softParticles;

    public PerformanceParams(int level)
    {
        // These defaults survive only for a level outside 0 to 2, which matches no case below yet
        // is still stored in `_level`.
        _vSyncCount = 0;
        _lodBias = 0.8f;
        _frameRate = 30;
        _maxShaderLod = 200;
        _blendWeights = SkinWeights.FourBones;
        _particleRaycastBudget = 32;
        _softParticles = false;
        _level = level;
        switch ((DeviceLevel)level)
        {
            case DeviceLevel.Low:
                (_vSyncCount, _lodBias, _frameRate, _maxShaderLod, _blendWeights, _particleRaycastBudget, _softParticles) = (0, 0.8f, 30, 100, SkinWeights.TwoBones, 32, false);
                break;
            case DeviceLevel.Mid:
                (_vSyncCount, _lodBias, _frameRate, _maxShaderLod, _blendWeights, _particleRaycastBudget, _softParticles) = (0, 1.0f, 30, 100, SkinWeights.TwoBones, 64, false);
                break;
            case DeviceLevel.High:
                (_vSyncCount, _lodBias, _frameRate, _maxShaderLod, _blendWeights, _particleRaycastBudget, _softParticles) = (2, 1.35f, 30, 200, SkinWeights.FourBones, 128, true);
                break;
        }
    }
}
