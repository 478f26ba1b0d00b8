using Velmora.Engine;

/// <summary>Colours a UI element's vertices from <see cref="bottomColor"/> at its lowest to <see cref="topColor"/> at its highest.</summary>
public sealed class GradientEffect : MeshEffect
{
    public Color topColor = Color.White;
    public Color bottomColor = Color.Black;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }
        float lowest = float.MaxValue;
        float highest = float.MinValue;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            float y = vh.GetPosition(i).Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        float span = highest - lowest;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            // All at one height: the bottom colour, not a division by zero.
            float t = span > 0 ? (vh.GetPosition(i).Y - lowest) / span : 0;
            vh.SetColor(i, Lerp32(bottomColor, topColor, t));
        }
    }

    // Blended as 32-bit colours are: each channel a byte.
    private static Color Lerp32(Color a, Color b, float t)
    {
        static float Channel(float x, float y, float t) => (byte)Math.Clamp(MathF.Round((x + (y - x) * t) * 255), 0, 255) / 255f;
        return new Color(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));
    }
}
