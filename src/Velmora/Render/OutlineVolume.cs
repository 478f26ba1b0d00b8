using Velmora.Engine;

namespace Velmora;

/// <summary>Volume settings of the outline: drawn only while the width is above zero. A profile must override the values.</summary>
public sealed class OutlineVolume : VolumeComponent
{
    public FloatParameter OutlineWidth = new(1);
    public ColorParameter OutlineColor = new(Color.Black);
    public FloatParameter DepthSensitivty = new(0.2f);
    public FloatParameter NormalSensitivty = new(0.8f);
    public FloatParameter ColorSensitivty = new(0);

    public override bool IsActive() => OutlineWidth.value > 0;

    public override bool IsTileCompatible() => false;
}
