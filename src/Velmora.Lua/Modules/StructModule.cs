/*
 * Converts between Lua values and packed byte strings under the control of a format string. Open
 * registers Pack, Unpack and Size, which share one loop: read an option letter, get its size from
 * OptionSize, add Padding, then handle the option or pass it to ControlOption. A Format object
 * carries the cursor, byte order and alignment, so control options affect only what follows them
 * in the same call. Bad input is raised as LuaArgumentException. Integers travel as doubles, so
 * values beyond 2^53 may lose low bits.
 */
using System.Buffers.Binary;
using static Velmora.Lua.Native.LuaApi;

namespace Velmora.Lua.Modules;

/// <summary>
/// The "struct" module: struct.pack, struct.unpack and struct.size over C-struct-like byte strings,
/// on a 64-bit little-endian target (long and size_t are 8 bytes). Also set as the global "struct".
/// </summary>
internal static unsafe class StructModule
{
    private const int MaxIntegerSize = 32;
    /// <summary>
    /// Used when '!' has no number after it. It is not a cap: "!16" sets an alignment of 16.
    /// </summary>
    private const int MaxAlignment = 8;

    public static void Open(LuaVM vm)
    {
        IntPtr L = vm.State;
        lua_createtable(L, 0, 3);
        vm.PushHostFunction(Pack);
        RawSetField(L, -2, "pack");
        vm.PushHostFunction(Unpack);
        RawSetField(L, -2, "unpack");
        vm.PushHostFunction(Size);
        RawSetField(L, -2, "size");
        // RawSetField consumes the value on top, so the table is duplicated first and one
        // reference remains on the stack when SetLoaded runs.
        lua_pushvalue(L, -1);
        RawSetField(L, GlobalsIndex, "struct");
        NativeModules.SetLoaded(vm, "struct");
    }

    /// <summary>The settings in force while one format string is read.</summary>
    private sealed class Format(byte[] text)
    {
        private int _position;

        public bool BigEndian { get; set; }

        /// <summary>
        /// An alignment of 1 means no padding until a '!' option appears.
        /// </summary>
        public int Alignment { get; set; } = 1;

        public bool AtEnd => _position >= text.Length;

        /// <summary>
        /// Has no bounds check of its own; callers test AtEnd first.
        /// </summary>
        public char Next() => (char)text[_position++];

        /// <summary>The decimal number after an option letter, or <paramref name="fallback"/>.</summary>
        public int Number(int fallback)
        {
            // The fallback applies only when no digit follows. An explicit 0 is returned as 0,
            // which is what separates "c0" from a plain "c".
            if (AtEnd || !char.IsAsciiDigit((char)text[_position]))
            {
                return fallback;
            }

            long value = 0;
            while (!AtEnd && char.IsAsciiDigit((char)text[_position]))
            {
                // Clamping on every digit keeps the long from overflowing however many digits the
                // format holds, and makes the final cast to int exact.
                value = Math.Min(value * 10 + (text[_position++] - '0'), int.MaxValue);
            }

            return (int)value;
        }
    }

    /// <summary>Bytes an option takes (0 for control options and 's'); reads the number after i, I, c.</summary>
    private static int OptionSize(char option, Format format)
    {
        // Reading the number moves the format cursor, so this must run exactly once per option,
        // directly after Next.
        switch (option)
        {
            case 'b' or 'B': return 1;
            case 'h' or 'H': return 2;
            case 'l' or 'L' or 'T': return 8;
            case 'f': return 4;
            case 'd': return 8;
            case 'x': return 1;
            case 'c': return format.Number(1);
            case 'i' or 'I':
                int size = format.Number(4);
                if (size > MaxIntegerSize)
                {
                    throw new LuaArgumentException($"integral size {size} is larger than limit of {MaxIntegerSize}");
                }

                return size;
            // Control options and unknown letters both land here; Pack and Unpack later give them
            // to ControlOption, which rejects the unknown ones.
            default: return 0;
        }
    }

    private static int Padding(long offset, Format format, char option, int size)
    {
        if (size == 0 || option == 'c')
        {
            return 0;
        }

        // Aligns to the option's own size, capped by the current alignment, so single bytes are
        // never padded.
        long align = Math.Min(size, format.Alignment);
        // The outer mask turns a full step into 0. With align 4, offset 5 gives (4 - 1) & 3 = 3,
        // while offset 8 gives (4 - 0) & 3 = 0.
        return (int)((align - (offset & (align - 1))) & (align - 1));
    }

    private static void ControlOption(char option, Format format, string function)
    {
        switch (option)
        {
            case ' ': return;
            case '>': format.BigEndian = true; return;
            case '<': format.BigEndian = false; return;
            case '!':
                int alignment = format.Number(MaxAlignment);
                // A power of two shares no bits with the number below it: 8 & 7 is 0, but 6 & 5 is
                // 4 and is refused. Padding's bit masks depend on this check.
                if (alignment <= 0 || (alignment & (alignment - 1)) != 0)
                {
                    throw new LuaArgumentException($"alignment {alignment} is not a power of 2");
                }

                format.Alignment = alignment;
                return;
            default:
                throw ArgumentError(1, function, $"invalid format option '{option}'");
        }
    }

    private static int Pack(IntPtr L)
    {
        var format = new Format(CheckBytes(L, 1, "pack").ToArray());
        var output = new List<byte>();
        // Argument 1 is the format, so values start at 2. The index advances only for options that
        // consume a value, not for 'x' or control options.
        int argument = 2;
        while (!format.AtEnd)
        {
            char option = format.Next();
            int size = OptionSize(option, format);
            // Offsets are measured from the start of the output, so alignment is relative to the
            // packed string and not to any memory address.
            for (int pad = Padding(output.Count, format, option, size); pad > 0; pad--)
            {
                output.Add(0);
            }

            switch (option)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    ulong value = ToUInt64(CheckNumber(L, argument++, "pack"));
                    var bytes = new byte[size];
                    // Writes the low bytes first. A value too big for its size loses its high
                    // bytes, and bytes past the eighth stay zero.
                    for (int i = 0; i < size && i < 8; i++)
                    {
                        bytes[i] = (byte)(value >> (8 * i));
                    }

                    // Reversing the whole array also moves the zero fill of wide integers to the
                    // front. The number 258 under 'h' is 02 01, or 01 02 after '>'.
                    if (format.BigEndian)
                    {
                        Array.Reverse(bytes);
                    }

                    output.AddRange(bytes);
                    break;
                case 'x':
                    output.Add(0);
                    break;
                case 'f':
                    output.AddRange(FloatBytes((float)CheckNumber(L, argument++, "pack"), format.BigEndian));
                    break;
                case 'd':
                    output.AddRange(DoubleBytes(CheckNumber(L, argument++, "pack"), format.BigEndian));
                    break;
                case 'c' or 's':
                    ReadOnlySpan<byte> text = CheckBytes(L, argument++, "pack");
                    // Size 0 means the whole string, which covers both 's' and "c0". "c5" writes
                    // the first five bytes of a longer string and refuses a shorter one.
                    int length = size == 0 ? text.Length : size;
                    if (text.Length < length)
                    {
                        throw ArgumentError(argument, "pack", "string too short");
                    }

                    output.AddRange(text[..length].ToArray());
                    if (option == 's')
                    {
                        // The terminating zero is what Unpack searches for, so a string with an
                        // embedded zero reads back only up to that zero.
                        output.Add(0);
                    }

                    break;
                default:
                    ControlOption(option, format, "pack");
                    break;
            }
        }
        PushBytes(L, output.ToArray());
        return 1;
    }

    private static int Unpack(IntPtr L)
    {
        var format = new Format(CheckBytes(L, 1, "unpack").ToArray());
        byte[] data = CheckBytes(L, 2, "unpack").ToArray();
        double start = lua_type(L, 3) is TNil or TNone ? 1 : CheckNumber(L, 3, "unpack");
        // Lua positions are 1-based and offsets here 0-based. An offset equal to the data length
        // is allowed, so reading can start at the very end.
        long position = (long)start - 1;
        if (position < 0 || position > data.Length)
        {
            throw ArgumentError(3, "unpack", "initial position out of string");
        }

        // Drops the start argument after it has been read, so that results begin at index 3. The
        // "c0" check and the final result count both rely on exactly two arguments remaining.
        lua_settop(L, 2);
        while (!format.AtEnd)
        {
            char option = format.Next();
            // Held in a variable because "c0" and 's' learn their real length only below and
            // replace it before the position advances.
            long size = OptionSize(option, format);
            position += Padding(position, format, option, (int)size);
            // Comparing by subtraction avoids adding to the position, and the first test keeps the
            // right side from going negative. With 4 bytes of data, position 2 and size 4, 2 > 0
            // fails the read.
            if (size > data.Length || position > data.Length - size)
            {
                throw ArgumentError(2, "unpack", "data string too short");
            }

            // Two slots cover the result of this option and the position pushed after the loop.
            if (lua_checkstack(L, 2) == 0)
            {
                throw new LuaArgumentException("too many results");
            }

            switch (option)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    // Lower-case letters read signed integers, upper-case ones unsigned.
                    lua_pushnumber(L, ReadInteger(data.AsSpan((int)position, (int)size), format.BigEndian, char.IsLower(option)));
                    break;
                case 'x':
                    break;
                case 'f':
                    lua_pushnumber(L, ReadFloat(data.AsSpan((int)position, 4), format.BigEndian));
                    break;
                case 'd':
                    lua_pushnumber(L, ReadDouble(data.AsSpan((int)position, 8), format.BigEndian));
                    break;
                case 'c':
                    if (size == 0)
                    {
                        // "c0" takes its length from the preceding result and removes it. Format
                        // "bc0" over the bytes 3, 'a', 'b', 'c' returns "abc" and 5, not the 3. A
                        // stack height of 2 means there is no earlier result to use.
                        if (lua_gettop(L) == 2 || lua_isnumber(L, -1) == 0)
                        {
                            throw new LuaArgumentException("format 'c0' needs a previous size");
                        }

                        size = (long)lua_tonumber(L, -1);
                        Pop(L, 1);
                        // The check above ran with size 0, so the length taken from the data has
                        // to be checked again before slicing.
                        if (size < 0 || size > data.Length || position > data.Length - size)
                        {
                            throw ArgumentError(2, "unpack", "data string too short");
                        }
                    }
                    PushBytes(L, data.AsSpan((int)position, (int)size));
                    break;
                case 's':
                    int end = Array.IndexOf(data, (byte)0, (int)position);
                    if (end < 0)
                    {
                        throw new LuaArgumentException("unfinished string in data");
                    }

                    PushBytes(L, data.AsSpan((int)position, end - (int)position));
                    // The extra 1 steps over the terminator, which is not part of the result: "hi"
                    // plus its zero advances by 3.
                    size = end - position + 1;
                    break;
                default:
                    ControlOption(option, format, "unpack");
                    break;
            }
            position += size;
        }
        // The 1-based position after the last byte read is the final result, and a script can pass
        // it back as the third argument to continue.
        lua_pushnumber(L, position + 1);
        return lua_gettop(L) - 2;
    }

    private static int Size(IntPtr L)
    {
        var format = new Format(CheckBytes(L, 1, "size").ToArray());
        long position = 0;
        while (!format.AtEnd)
        {
            char option = format.Next();
            int size = OptionSize(option, format);
            // Follows the same padding steps as Pack, so "!4bi" gives 1 + 3 + 4 = 8, while "bi"
            // gives 5.
            position += Padding(position, format, option, size);
            // Options whose length depends on the value are refused, since the total must follow
            // from the format alone.
            if (option == 's')
            {
                throw ArgumentError(1, "size", "option 's' has no fixed size");
            }

            if (option == 'c' && size == 0)
            {
                throw ArgumentError(1, "size", "option 'c0' has no fixed size");
            }

            // Byte order and alignment symbols still have to be applied here because '!' changes
            // the padding of later options.
            if (!char.IsAsciiLetterOrDigit(option))
            {
                ControlOption(option, format, "size");
            }

            position += size;
        }
        lua_pushnumber(L, position);
        return 1;
    }

    /// <summary>C conversion of a number to the 64 bits written: truncation toward zero, negatives as
    /// signed; values outside 64 bits are reduced modulo 2^64, NaN and infinities give 0.</summary>
    internal static ulong ToUInt64(double number)
    {
        if (!double.IsFinite(number))
        {
            return 0;
        }

        double truncated = Math.Truncate(number);
        const double TwoTo63 = 9223372036854775808.0;
        const double TwoTo64 = 18446744073709551616.0;
        if (truncated >= -TwoTo63 && truncated < TwoTo63)
        {
            // Going through long gives negatives their two's complement bits: -1 becomes 64 set
            // bits.
            return unchecked((ulong)(long)truncated);
        }

        if (truncated >= 0 && truncated < TwoTo64)
        {
            return (ulong)truncated;
        }

        // The remainder keeps the sign of the dividend, so a negative one is shifted up by 2^64 to
        // land in range. For example, 2^64 + 4096 reduces to 4096.
        double reduced = truncated % TwoTo64;
        if (reduced < 0)
        {
            reduced += TwoTo64;
        }

        return reduced >= TwoTo64 ? 0 : reduced >= TwoTo63 ? (ulong)reduced : unchecked((ulong)(long)reduced);
    }

    private static double ReadInteger(ReadOnlySpan<byte> bytes, bool bigEndian, bool signed)
    {
        ulong value = 0;
        int size = bytes.Length;
        // Takes bytes from most to least significant, walking backwards for little-endian input.
        // Beyond eight bytes the shifts push the high ones out, leaving the low 64 bits.
        for (int i = 0; i < size; i++)
        {
            value <<= 8;
            value |= bigEndian ? bytes[i] : bytes[size - 1 - i];
        }
        if (!signed)
        {
            return value;
        }
        // The shift count wraps at 64 as on the reference platform, so sizes above 8 take bit 63 as the sign.
        ulong mask = ulong.MaxValue << (size * 8 - 1);
        // The mask covers the sign bit and everything above it. For two bytes holding 0xFFFE, bit
        // 15 is set, so the upper bits are filled and the result is -2; 0x7FFE is left alone.
        if ((value & mask) != 0)
        {
            value |= mask;
        }

        return unchecked((long)value);
    }

    private static byte[] FloatBytes(float value, bool bigEndian)
    {
        var bytes = new byte[4];
        if (bigEndian)
        {
            BinaryPrimitives.WriteSingleBigEndian(bytes, value);
        }
        else
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        }

        return bytes;
    }

    private static byte[] DoubleBytes(double value, bool bigEndian)
    {
        var bytes = new byte[8];
        if (bigEndian)
        {
            BinaryPrimitives.WriteDoubleBigEndian(bytes, value);
        }
        else
        {
            BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        }

        return bytes;
    }

    private static double ReadFloat(ReadOnlySpan<byte> bytes, bool bigEndian) =>
        bigEndian ? BinaryPrimitives.ReadSingleBigEndian(bytes) : BinaryPrimitives.ReadSingleLittleEndian(bytes);

    private static double ReadDouble(ReadOnlySpan<byte> bytes, bool bigEndian) =>
        bigEndian ? BinaryPrimitives.ReadDoubleBigEndian(bytes) : BinaryPrimitives.ReadDoubleLittleEndian(bytes);

    private static double CheckNumber(IntPtr L, int index, string function)
    {
        // Lua counts numeric strings as numbers, so "12" passes. Testing first matters because
        // lua_tonumber gives 0 for a non-number, which would look like a real value.
        if (lua_isnumber(L, index) == 0)
        {
            throw ArgumentError(index, function, $"number expected, got {TypeName(lua_type(L, index))}");
        }

        return lua_tonumber(L, index);
    }

    private static ReadOnlySpan<byte> CheckBytes(IntPtr L, int index, string function)
    {
        int type = lua_type(L, index);
        // Numbers are accepted beside strings, in keeping with Lua's own coercion; nil, tables and
        // the rest are refused.
        if (type != TString && type != TNumber)
        {
            throw ArgumentError(index, function, $"string expected, got {TypeName(type)}");
        }

        return ToBytes(L, index);
    }

    /// <summary>
    /// Returns the exception for the caller to throw. HostFunctions passes the message of a
    /// LuaArgumentException to the script unchanged, without the type name it puts before other
    /// exceptions, so this wording is what scripts see.
    /// </summary>
    private static LuaArgumentException ArgumentError(int index, string function, string text) =>
        new($"bad argument #{index} to '{function}' ({text})");
}
