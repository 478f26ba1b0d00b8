/*
 * Chooses BlurBlitter's shader; the bilinear values also switch on its keyword.
 */
namespace RenderLab;

public enum BlurType
{
    None = 0,
    Box = 1,
    BoxBilinear = 2,
    Gaussian = 3,
    GaussianBilinear = 4,
}
