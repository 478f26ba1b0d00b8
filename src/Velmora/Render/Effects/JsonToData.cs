/*
 * Converts JSON text into the compact key array that AnimInstancing plays. Convert deserializes
 * into FrameList, then writes one KeyData per KeyFrame in the same order. The property names are
 * the JSON names, matched case-sensitively, so renaming one silently leaves its value at zero.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

/// <summary>Reads a crowd's key-frame track (a JSON object whose "keyFrames" array lists the keys in play order).</summary>
public static class JsonToData
{
    public sealed class KeyFrame
    {
        public float positionX { get; set; }
        public float positionY { get; set; }
        public float positionZ { get; set; }
        public float rotationX { get; set; }
        public float rotationY { get; set; }
        public float rotationZ { get; set; }
        public float rotationW { get; set; }
        public float scaleX { get; set; }
        public float scaleY { get; set; }
        public float scaleZ { get; set; }
    }

    public sealed class FrameList
    {
        /// <summary>
        /// Stays empty when the JSON lacks the array, but an explicit null overwrites it, which is
        /// why Convert checks again.
        /// </summary>
        public KeyFrame[] keyFrames { get; set; } = [];
    }

    public struct KeyData
    {
        public Vector3 position;
        public Quaternion rotation;
    }

    public sealed class Data
    {
        public KeyData[] datas = [];
    }

    /// <summary>
    /// Lets numbers be quoted, so "1.5" in quotes reads as 1.5.
    /// </summary>
    private static readonly JsonSerializerOptions _options = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>The keys, each position moved by <paramref name="positionOffset"/> then turned by <paramref name="rotateMatrix"/>; scales are dropped.</summary>
    public static Data Convert(string jsonList, Vector3 positionOffset, Matrix4x4 rotateMatrix)
    {
        // The JSON text null deserializes to null and counts as an empty track; malformed JSON
        // throws.
        var list = JsonSerializer.Deserialize<FrameList>(jsonList, _options) ?? new FrameList();
        var keys = list.keyFrames ?? [];
        EngineLog.Info($"Key-frame track of {keys.Length} keys.");
        var data = new Data { datas = new KeyData[keys.Length] };
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            var position = new Vector3(k.positionX, k.positionY, k.positionZ) + positionOffset;
            // Only the matrix's rotation part applies. With an offset of (1, 0, 0) and a quarter
            // turn about z, a key at the origin ends at (0, 1, 0).
            data.datas[i].position = Vector3.TransformNormal(position, rotateMatrix);
            data.datas[i].rotation = new Quaternion(k.rotationX, k.rotationY, k.rotationZ, k.rotationW);
        }
        return data;
    }
}
