/*
 * Builds the crowd once and then animates it through per-copy shader properties. OnCreated checks
 * the settings, converts the track with JsonToData, sizes the per-copy arrays alike, lets Layout
 * fill places and colours, and picks each copy's starting key. OnFrame turns every copy's current
 * key into an offset and a matrix, steps the key on and issues one draw. The draw matrices stay
 * fixed after Layout; movement reaches the shader only through the property block. The data field
 * doubles as the sign that the build succeeded.
 */
using System.Numerics;
using Velmora.Engine;

/// <summary>
/// A crowd of up to 1023 copies of one mesh on a grid between four corners, drawn in one instanced
/// draw a frame without shadows. Each copy plays the shared key-frame track from a random key of its
/// own, a key a frame, and has a random colour of <see cref="randomColors"/>; its shader reads
/// "_BaseColor", "_PositionOffset" and "_RotateMatrix" per copy.
/// </summary>
public sealed class AnimInstancing : Component
{
    public const string BaseColorArray = "_BaseColor";
    public const string PositionOffsetArray = "_PositionOffset";
    public const string RotateMatrixArray = "_RotateMatrix";

    public Mesh? mesh;
    public Material? material;
    public TextAsset? jsonAsset;
    public Vector3 leftBottom = new(-10, -10, 0);
    public Vector3 leftTop = new(-10, 10, 0);
    public Vector3 rightTop = new(10, 10, 0);
    public Vector3 rightBottom = new(10, -10, 0);
    public Vector2 count = new(10, 10);
    public Vector3 noise;
    public float animNoise = 1f;
    public List<Color> randomColors = [];

    internal int size;
    internal Matrix4x4[] matrices = [];
    internal Vector4[] positions = [];
    internal Vector4[] baseColors = [];
    internal int[] randIndex = [];
    internal Vector4[] posOffset = [];
    internal Matrix4x4[] transMat = [];
    internal MaterialPropertyBlock? block;
    internal JsonToData.Data? data;
    internal Vector3 initPos;
    internal Quaternion initRotation;

    /// <summary>Whether the crowd was built; a failed build draws nothing.</summary>
    public bool IsBuilt => data is not null;

    protected override void OnCreated()
    {
        // Each axis is cut to a whole number before multiplying, as Layout does: 10.9 by 10 gives
        // 100 copies, not 109.
        size = (int)count.X * (int)count.Y;
        if (size >= 1024)
        {
            throw new InvalidOperationException("Can not generate more than 1023 meshes");
        }
        // Without colours or keys there is nothing to give each copy: no crowd, rather than a copy of index -1.
        if (randomColors.Count == 0)
        {
            EngineLog.Error($"The crowd on '{Name}' has no colours to give its copies; it is not built.");
            return;
        }
        // A missing asset is read as an empty object, which yields no keys and is turned away by
        // the check below.
        var track = JsonToData.Convert(jsonAsset?.Text ?? "{}", Transform.LocalPosition, Matrix4x4.CreateFromQuaternion(Transform.LocalRotation));
        if (track.datas.Length == 0)
        {
            EngineLog.Error($"The crowd on '{Name}' has an empty \"keyFrames\" track; it is not built.");
            return;
        }
        // A negative count on one axis makes the product negative; zero gives empty arrays where a
        // negative length would throw.
        size = Math.Max(0, size);
        matrices = new Matrix4x4[size];
        positions = new Vector4[size];
        baseColors = new Vector4[size];
        randIndex = new int[size];
        posOffset = new Vector4[size];
        transMat = new Matrix4x4[size];
        Layout();
        data = track;
        // Offsets are measured from the first key, so a copy playing key 0 stands exactly at its
        // grid place.
        initPos = track.datas[0].position;
        initRotation = Transform.LocalRotation;
        var random = SceneObject.World.Random;
        // Sets how far apart the copies start. With 60 keys, 1 spreads the starts over the whole
        // track and 0.5 gives a spread of 30, the first half only.
        int spread = (int)MathF.Floor(animNoise * track.datas.Length);
        for (int i = 0; i < size; i++)
        {
            randIndex[i] = random.Range(0, spread);
        }
    }

    private void Layout()
    {
        var random = SceneObject.World.Random;
        var r = Quaternion.Normalize(Transform.LocalRotation);
        var offset = Transform.LocalPosition;
        // The offset is added before turning, so it is turned too. JsonToData.Convert treats the
        // key positions in the same order, which keeps grid and track in one frame.
        var lb = Vector3.Transform(leftBottom + offset, r);
        var lt = Vector3.Transform(leftTop + offset, r);
        var rt = Vector3.Transform(rightTop + offset, r);
        var rb = Vector3.Transform(rightBottom + offset, r);
        int columns = (int)count.X;
        int rows = (int)count.Y;
        for (int row = 0; row < rows; row++)
        {
            // Divided by the count and not by the count less one: 10 rows run from 0 to 0.9, so
            // the last row stops short of the top edge. Columns behave alike.
            float v = Math.Clamp(row / count.Y, 0, 1);
            var left = lb + (lt - lb) * v;
            var right = rb + (rt - rb) * v;
            for (int column = 0; column < columns; column++)
            {
                float u = Math.Clamp(column / count.X, 0, 1);
                int index = row * columns + column;
                // Blends between the points at this height on the left and right edges, so the
                // four corners need not form a rectangle, then adds a random shift per axis.
                var position = left + (right - left) * u
                    + new Vector3(random.Range(0, noise.X), random.Range(0, noise.Y), random.Range(0, noise.Z));
                positions[index] = new Vector4(position, 0);
                // A random value of exactly 1 would give an index equal to the colour count; Min
                // holds it to the last colour.
                var colour = randomColors[Math.Min((int)MathF.Floor(random.Value * randomColors.Count), randomColors.Count - 1)];
                baseColors[index] = new Vector4(colour.R, colour.G, colour.B, colour.A);
                matrices[index] = Matrix4x4.CreateTranslation(position);
            }
        }
    }

    protected override void OnFrame()
    {
        if (data is null || mesh is null || material is null)
        {
            return;
        }
        if (block is null)
        {
            // Made on the first frame that can draw. Colours are set only here because they do not
            // change after Layout, while offsets and matrices are set again each frame.
            block = new MaterialPropertyBlock();
            block.SetVectorArray(BaseColorArray, baseColors);
        }
        var keys = data.datas;
        for (int i = 0; i < size; i++)
        {
            int k = randIndex[i];
            posOffset[i] = new Vector4(keys[k].position - initPos, 0);
            // The component's own transform serves as scratch space for working out each copy's
            // matrix. Starting from the saved initRotation keeps turns from piling up across
            // copies and frames; after the loop the transform is left with the last copy's
            // rotation.
            Transform.LocalRotation = initRotation * keys[k].rotation;
            transMat[i] = Transform.LocalToWorld;
            // Wraps to the start after the last key: with 60 keys, 59 is followed by 0. The step
            // is per frame, so playback speed follows the frame rate.
            randIndex[i] = k + 1 == keys.Length ? 0 : k + 1;
        }
        block.SetVectorArray(PositionOffsetArray, posOffset);
        block.SetMatrixArray(RotateMatrixArray, transMat);
        SceneObject.World.Graphics.InstancedDraws.DrawMeshInstanced(mesh, 0, material, matrices, size, block,
            castShadows: false, receiveShadows: false, layer: SceneObject.Layer);
    }
}
