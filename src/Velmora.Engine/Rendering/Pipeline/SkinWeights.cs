namespace Velmora.Engine;

/// <summary>Bones per vertex used for skinning.</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}
