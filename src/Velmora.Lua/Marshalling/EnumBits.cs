/*
 * Reinterprets an enum value's bits by the size and sign of its underlying type, then widens them
 * to 64 bits: byte 200 stays 200, while the same bits in an sbyte enum give -56.
 */
using System.Runtime.CompilerServices;

namespace Velmora.Lua;

/// <summary>An enum value's number without boxing it.</summary>
internal static class EnumBits
{
    public static long ToInt64<T>(T value)
    {
        bool signed = Signedness<T>.Signed;
        return Unsafe.SizeOf<T>() switch
        {
            1 => signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
            2 => signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
            4 => signed ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
    }

    /// <summary>
    /// Worked out once per enum type and then reused; a T that is not an enum makes this
    /// initializer throw.
    /// </summary>
    private static class Signedness<T>
    {
        public static readonly bool Signed = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) switch
        {
            TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => true,
            _ => false,
        };
    }
}
