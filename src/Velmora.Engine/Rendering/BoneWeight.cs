namespace Velmora.Engine;

/// <summary>Up to four bones that move one vertex, by index into the mesh's bones, with weights that add up to 1.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0)
{
    /// <summary>The highest bone index with a weight.</summary>
    public int MaxIndex => Math.Max(Math.Max(Weight0 > 0 ? Bone0 : 0, Weight1 > 0 ? Bone1 : 0), Math.Max(Weight2 > 0 ? Bone2 : 0, Weight3 > 0 ? Bone3 : 0));

    internal BoneWeight Offset(int by) => by == 0 ? this : new(Bone0 + by, Weight0, Bone1 + by, Weight1, Bone2 + by, Weight2, Bone3 + by, Weight3);
}
