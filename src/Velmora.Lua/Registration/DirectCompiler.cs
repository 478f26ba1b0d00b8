/*
 * Turns a host method, property or field into an expression tree that takes five doubles and
 * returns one, so that a stub can run it without the C interface. While a type is being bound,
 * KindsOf checks the member and gives the letters its stub is built from. The tree itself is built
 * later, when DirectCalls first runs the member, and relies on those checks having passed. Read
 * turns each number into a typed input and Lambda turns the typed result back into a number. The
 * letters and the argument positions used here must agree, with the instance first and the inputs
 * after it in declaration order.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Lua;

/// <summary>
/// The direct form of a member marked <see cref="LuaDirectAttribute"/>: its stub's argument kinds
/// ("s" the instance, "n" a number, "b" a boolean, "o" a host object), its result kind ("v" none,
/// or "n", "b", "o"), its count of numeric output parameters and the code that runs it from numbers.
/// </summary>
internal sealed class DirectCompiler(DirectCalls calls)
{
    /// <summary>
    /// Matches the five doubles of DirectInvoker. The instance takes one of them, so an instance
    /// method has room for four inputs; output parameters take none.
    /// </summary>
    private const int MaxArguments = 5;

    /// <summary>
    /// Embedded in each tree that needs it, which ties the built code to one VM's handles and
    /// output cells.
    /// </summary>
    private readonly ConstantExpression _calls = Expression.Constant(calls);
    private readonly ParameterExpression[] _arguments =
        Enumerable.Range(0, MaxArguments).Select(i => Expression.Parameter(typeof(double), "a" + i)).ToArray();

    /// <summary>
    /// LuaBinding also accepts members picked by its DirectMembers test, so code here cannot count
    /// on the attribute being present.
    /// </summary>
    public static bool IsDirect(MemberInfo member) => member.IsDefined(typeof(LuaDirectAttribute), true);

    /// <summary>The stub's argument and result kinds of a method and its count of output parameters
    /// (numbers the stub returns after the result), or an exception saying why it cannot be direct.</summary>
    public static (string Arguments, string Result, int Outputs) KindsOf(MethodInfo method)
    {
        ParameterInfo[] parameters = method.GetParameters();
        // Unused arguments arrive as 0, so an omitted optional argument would look like a passed
        // zero. Among by-ref parameters only out passes; ref and in are refused.
        if (method.IsGenericMethodDefinition || parameters.Any(p => (p.ParameterType.IsByRef && !p.IsOut) || p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute))))
        {
            throw NotDirect(method, "it has optional, ref or params parameters");
        }

        ParameterInfo[] outputs = parameters.Where(p => p.IsOut).ToArray();
        // An out parameter's type is by-ref, so the kind is taken from its element type: out int
        // gives "n". An out bool gives "b" and is refused, because the cells carry plain numbers.
        if (outputs.FirstOrDefault(p => Kind(p.ParameterType.GetElementType()!) != "n") is { } unfit)
        {
            throw NotDirect(method, $"its output parameter {unfit.Name} is not a number");
        }

        // DirectCalls.Output uses the index as given, so this limit is what keeps it inside the
        // allocated cells.
        if (outputs.Length > DirectCalls.MaxOutputs)
        {
            throw NotDirect(method, "it has too many output parameters");
        }

        // One letter per argument, so the string's length is the argument count: an instance
        // method taking (int, bool, out int) gives "snb", a static one "nb".
        string arguments = (method.IsStatic ? "" : SelfKind(method)) + string.Concat(parameters.Where(p => !p.IsOut).Select(p => Kind(p.ParameterType) ?? throw NotDirect(method, $"{p.ParameterType.Name} is not a number, boolean or host class")));
        if (arguments.Length > MaxArguments)
        {
            throw NotDirect(method, "it takes too many arguments");
        }

        string result = method.ReturnType == typeof(void) ? "v" : Kind(method.ReturnType) ?? throw NotDirect(method, $"{method.ReturnType.Name} is not a number, boolean or host class");
        return (arguments, result, outputs.Length);
    }

    /// <summary>The kinds of a property or field getter (<paramref name="setter"/> false) or setter.</summary>
    public static (string Arguments, string Result) KindsOf(MemberInfo member, bool setter)
    {
        (Type type, bool isStatic) = member switch
        {
            FieldInfo field => (field.FieldType, field.IsStatic || field.IsLiteral),
            PropertyInfo property => (property.PropertyType, (property.GetMethod ?? property.SetMethod)!.IsStatic),
            _ => throw new ArgumentException("unsupported member", nameof(member)),
        };
        string self = isStatic ? "" : SelfKind(member);
        string kind = Kind(type) ?? throw NotDirect(member, $"{type.Name} is not a number, boolean or host class");
        return setter ? (self + kind, "v") : (self, kind);
    }

    /// <summary>The code of a method: its inputs read from the arguments in order, its output
    /// parameters held in variables and written to the output cells once it has returned.</summary>
    public Expression<DirectInvoker> Method(MethodInfo method)
    {
        // Slot 0 belongs to the instance when there is one. For an instance method (int x, out int
        // y, bool z), x reads a1, y gets a variable and z reads a2, since outputs do not advance
        // the counter.
        int next = method.IsStatic ? 0 : 1;
        var outputs = new List<ParameterExpression>();
        var arguments = new List<Expression>();
        foreach (ParameterInfo parameter in method.GetParameters())
        {
            if (parameter.IsOut)
            {
                ParameterExpression output = Expression.Variable(parameter.ParameterType.GetElementType()!, parameter.Name);
                outputs.Add(output);
                arguments.Add(output);
            }
            else
            {
                arguments.Add(Read(parameter.ParameterType, _arguments[next++]));
            }
        }

        Expression call = method.IsStatic ? Expression.Call(method, arguments) : Expression.Call(Self(method.DeclaringType!), method, arguments);
        if (outputs.Count == 0)
        {
            return Lambda(call);
        }

        var body = new List<Expression>();
        var variables = new List<ParameterExpression>(outputs);
        // The result is kept in a variable because the outputs are only known after the call, and
        // a block's value is its last expression.
        ParameterExpression? result = call.Type == typeof(void) ? null : Expression.Variable(call.Type, "result");
        if (result == null)
        {
            body.Add(call);
        }
        else
        {
            variables.Add(result);
            body.Add(Expression.Assign(result, call));
        }

        // The index counts output parameters alone, from 0, whatever their place in the signature.
        // If the call throws, none of these writes happen.
        body.AddRange(outputs.Select((output, i) =>
            Expression.Call(_calls, nameof(DirectCalls.Output), null, Expression.Constant(i), Expression.Convert(output, typeof(double)))));
        return Lambda(result == null ? Expression.Block(typeof(void), variables, body) : Expression.Block(variables, [.. body, result]));
    }

    public Expression<DirectInvoker> Getter(MemberInfo member)
    {
        // The literal case must stay ahead of the general field case, which would match a const
        // too; its value goes into the tree as a constant.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } literal => Expression.Constant(literal.GetRawConstantValue(), literal.FieldType),
            FieldInfo field => Expression.Field(field.IsStatic ? null : Self(field.DeclaringType!), field),
            PropertyInfo property => Expression.Property(property.GetMethod!.IsStatic ? null : Self(property.DeclaringType!), property),
            _ => throw new ArgumentException("unsupported member", nameof(member)),
        };
        return Lambda(value);
    }

    public Expression<DirectInvoker> Setter(MemberInfo member)
    {
        bool isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).SetMethod!.IsStatic;
        Expression? target = isStatic ? null : Self(member.DeclaringType!);
        MemberExpression slot = member is FieldInfo field ? Expression.Field(target, field) : Expression.Property(target, (PropertyInfo)member);
        // The value sits in a0 for a static member and in a1 after an instance, as the letters
        // from KindsOf say.
        return Lambda(Expression.Assign(slot, Read(slot.Type, _arguments[isStatic ? 0 : 1])));
    }

    /// <summary>The instance read first, so that a refused one stops the call before any argument is read.</summary>
    private Expression Self(Type declaringType) =>
        Expression.Call(_calls, nameof(DirectCalls.Self), [declaringType], _arguments[0]);

    private Expression Read(Type type, ParameterExpression argument)
    {
        if (type == typeof(bool))
        {
            return Expression.NotEqual(argument, Expression.Constant(0.0));
        }

        if (type == typeof(double))
        {
            return argument;
        }

        // No range check applies here: a double too large for a float becomes infinity.
        if (type == typeof(float))
        {
            return Expression.Convert(argument, type);
        }

        if (type.IsPrimitive)
        {
            (double min, double max) = IntegerRange(type);
            // The range check comes before the conversion, which would not itself report an
            // overflow. For a byte, 255.9 is cut to 255 and accepted, while 256 and NaN throw
            // DirectRefusal and send the call to the C path.
            return Expression.Convert(Expression.Call(typeof(DirectCalls), nameof(DirectCalls.Integer), null, argument, Expression.Constant(min), Expression.Constant(max)), type);
        }

        return Expression.Call(_calls, nameof(DirectCalls.Object), [type], argument);
    }

    private Expression<DirectInvoker> Lambda(Expression body)
    {
        // Bool must be tested before IsPrimitive, which is also true for it, as it has no numeric
        // conversion to double. A 64-bit integer beyond 2^53 is rounded to the nearest double.
        Expression result = body.Type switch
        {
            _ when body.Type == typeof(void) => Expression.Block(body, Expression.Constant(0.0)),
            _ when body.Type == typeof(bool) => Expression.Condition(body, Expression.Constant(1.0), Expression.Constant(0.0)),
            _ when body.Type.IsPrimitive => Expression.Convert(body, typeof(double)),
            _ => Expression.Call(_calls, nameof(DirectCalls.HandleOf), null, Expression.Convert(body, typeof(object))),
        };
        return Expression.Lambda<DirectInvoker>(result, _arguments);
    }

    /// <summary>
    /// The bounds become doubles, so long.MaxValue turns into 2^63; Integer's exclusive upper test
    /// then still refuses 2^63 itself.
    /// </summary>
    private static (double Min, double Max) IntegerRange(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        _ => throw new ArgumentException($"{type} is not an integer type", nameof(type)),
    };

    /// <summary>"n", "b" or "o" for a type a direct member can take or give, else null.</summary>
    private static string? Kind(Type type)
    {
        if (type == typeof(bool))
        {
            return "b";
        }

        if (type.IsPrimitive)
        {
            return type == typeof(char) || type == typeof(IntPtr) || type == typeof(UIntPtr) ? null : "n";
        }

        // Structs, enums, decimal and interfaces fail IsClass and give null. Arrays are classes,
        // so int[] counts as "o" while byte[] is excluded by name.
        bool plainClass = type.IsClass && type != typeof(string) && type != typeof(object) && type != typeof(byte[])
            && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(LuaFunction) && type != typeof(LuaFunctionRef)
            && type != typeof(LuaTable) && type != typeof(LuaTableRef);
        return plainClass ? "o" : null;
    }

    /// <summary>
    /// DirectCalls.Self accepts only reference types, so a struct's instance members must be
    /// refused before a tree is built; its static ones never reach this check.
    /// </summary>
    private static string SelfKind(MemberInfo member) =>
        member.DeclaringType!.IsValueType ? throw NotDirect(member, "its instances are values") : "s";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression
    /// after ??.
    /// </summary>
    private static ArgumentException NotDirect(MemberInfo member, string why) =>
        new($"{member.DeclaringType?.Name}.{member.Name} cannot be called directly: {why}");
}
