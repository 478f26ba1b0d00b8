namespace Velmora.Engine;

/// <summary>Up to four bones that move one vertex, by index into the mesh's bones, with weights that add up to 1.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0)
{
    /// <summary>The highest bone index with a weight.</summary>
    public int MaxIndex => Math.Max(Math.Max(Weight0 > 0 ? Bone0 : 0, Weight1 > 0 ? Bone1 : 0), Math.Max(Weight2 > 0 ? Bone2 : 0, Weight3 > 0 ? Bone3 : 0));

    /// <summary>Only the <paramref name="bones"/> heaviest bones, their weights scaled to add up to 1 again.</summary>
    internal BoneWeight Limit(int bones)
    {
        Span<(int Bone, float Weight)> all = [(Bone0, Weight0), (Bone1, Weight1), (Bone2, Weight2), (Bone3, Weight3)];
        // Heaviest first; equal weights keep their order.
        for (int i = 1; i < all.Length; i++)
        {
            for (int j = i; j > 0 && all[j].Weight > all[j - 1].Weight; j--)
            {
                (all[j], all[j - 1]) = (all[j - 1], all[j]);
            }
        }
        float sum = 0;
        for (int i = 0; i < all.Length; i++)
        {
            if (i >= bones)
            {
                all[i] = (0, 0);
            }
            sum += all[i].Weight;
        }
        float scale = sum > 0 ? 1 / sum : 0;
        return new(all[0].Bone, all[0].Weight * scale, all[1].Bone, all[1].Weight * scale, all[2].Bone, all[2].Weight * scale, all[3].Bone, all[3].Weight * scale);
    }

    internal BoneWeight Offset(int by) => by == 0 ? this : new(Bone0 + by, Weight0, Bone1 + by, Weight1, Bone2 + by, Weight2, Bone3 + by, Weight3);
}
