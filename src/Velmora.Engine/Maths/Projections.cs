using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Projection matrices and their entries. Matrices here act on row vectors (a point times the
/// matrix), so entry (row, column) in the usual written form, where the matrix acts on column
/// vectors, is the transposed member: row r, column c is M(c+1)(r+1).
/// </summary>
public static class Projections
{
    /// <summary>The orthographic box from left to right, bottom to top and near to far, with depth from 0 to 1 as the camera's own.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) =>
        Matrix4x4.CreateOrthographicOffCenter(left, right, bottom, top, near, far);

    /// <summary>The entry at (row, column) of the written form, both from 0.</summary>
    public static float Get(in Matrix4x4 matrix, int row, int column)
    {
        Check(row, column);
        return matrix[column, row];
    }

    /// <summary>The matrix with the entry at (row, column) of the written form replaced.</summary>
    public static Matrix4x4 With(Matrix4x4 matrix, int row, int column, float value)
    {
        Check(row, column);
        matrix[column, row] = value;
        return matrix;
    }

    private static void Check(int row, int column)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(row, 3);
        ArgumentOutOfRangeException.ThrowIfNegative(column);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(column, 3);
    }
}
