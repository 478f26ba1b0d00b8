/*
 * Finds the analyser once, on creation, then copies one element of the array that barType selects
 * into the local Y scale every frame, keeping X and Z.
 */
using System.Numerics;
using Velmora.Engine;

/// <summary>A bar whose height follows one band of the scene's spectrum analyser (level × 20).</summary>
public sealed class SpectrumBar : Component
{
    public enum BarType
    {
        Realtime = 0,
        PeakLevel = 1,
        MeanLevel = 2,
    }

    public int index;
    public BarType barType;
    public AudioSpectrum? spectrum;

    protected override void OnCreated() => spectrum = SceneObject.World.FindComponent<AudioSpectrum>();

    protected override void OnFrame()
    {
        // The analyser can swap in shorter arrays when its band type changes, so index is checked
        // every frame; out of range, the bar keeps its last height.
        if (spectrum is null || index < 0 || index >= spectrum.Levels.Length)
        {
            return;
        }
        float level = barType switch
        {
            BarType.PeakLevel => spectrum.PeakLevels[index],
            BarType.MeanLevel => spectrum.MeanLevels[index],
            _ => spectrum.Levels[index],
        };
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale with { Y = level * 20f };
    }
}
