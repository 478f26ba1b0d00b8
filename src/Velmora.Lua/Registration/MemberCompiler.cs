/*
 * Turns a reflected method, constructor, property or field into an expression tree that reads
 * script arguments from the Lua stack, performs the access, pushes the results and yields their
 * count. Method, DefaultValue, Getter and Setter each assemble such a tree from the Read, Push and
 * Self helpers and finish in Build, which wraps it for MemberCode. Slots count from 1; an instance
 * member finds its object in slot 1 and its arguments from slot 2, while static members and
 * constructors start at slot 1.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Lua;

/// <summary>
/// Builds, once per member on its first use, the code that runs a host member from the script
/// stack: typed reads of the arguments, the direct call, typed pushes of the result and the output
/// parameters.
/// </summary>
internal sealed class MemberCompiler(LuaMarshal marshal)
{
    private readonly ConstantExpression _marshal = Expression.Constant(marshal);
    /// <summary>
    /// Expression trees match parameters by node identity, not by name, so the bodies and the
    /// lambda made in Build must share these two instances.
    /// </summary>
    private readonly ParameterExpression _state = Expression.Parameter(typeof(IntPtr), "L");
    private readonly ParameterExpression _top = Expression.Parameter(typeof(int), "top");

    /// <summary>Whether a method or constructor can be called from scripts at all.</summary>
    public static bool IsBindable(MethodBase method) =>
        !method.IsGenericMethodDefinition
        && method.GetParameters().All(p => IsBindableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))
        && (method is not MethodInfo info || info.ReturnType == typeof(void) || IsBindableType(info.ReturnType));

    /// <summary>
    /// By-ref types are refused here, so IsBindable strips the ref from parameters before asking,
    /// while a method that returns by ref stays unbindable.
    /// </summary>
    public static bool IsBindableType(Type type) =>
        !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && !type.IsByRef;

    public Overload Method(MethodBase method)
    {
        // A constructor is not static either, hence the MethodInfo test: it has no object on the
        // stack.
        int selfCount = method is MethodInfo && !method.IsStatic ? 1 : 0;
        ParameterInfo[] parameters = method.GetParameters();
        var inputs = new List<ArgumentKind>();
        var variables = new List<ParameterExpression>();
        var arguments = new List<Expression>();
        var body = new List<Expression>();
        var outputs = new List<ParameterExpression>();
        // For an instance method M(int a, out int b, int c = 5), a is read from slot 2 and c from
        // slot 3; b uses no slot. That gives two inputs, one of them required, and b comes back as
        // a result.
        int required = 0;
        int stackIndex = selfCount;
        ArgumentKind? rest = null;
        foreach (ParameterInfo parameter in parameters)
        {
            if (IsParamArray(parameter))
            {
                // A params array takes every remaining script argument, none included.
                Type element = parameter.ParameterType.GetElementType()!;
                rest = new ArgumentKind(element);
                // With one fixed parameter on a static method, stackIndex is 1 here and the rest
                // is read from slot 2 up to the top.
                arguments.Add(Expression.Call(_marshal, nameof(LuaMarshal.ReadRest), [element], _state, Expression.Constant(stackIndex + 1), _top));
                continue;
            }
            Type type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            if (parameter.ParameterType.IsByRef)
            {
                // The call writes by-ref arguments back into this local, which is pushed once the
                // call has run.
                ParameterExpression variable = Expression.Variable(type, parameter.Name);
                variables.Add(variable);
                outputs.Add(variable);
                arguments.Add(variable);
                // An out parameter takes no script argument; other by-ref parameters are both read
                // as input and returned.
                if (!parameter.IsOut)
                {
                    inputs.Add(new ArgumentKind(type));
                    if (!parameter.IsOptional)
                    {
                        required = inputs.Count;
                    }

                    body.Add(Expression.Assign(variable, ReadInput(parameter, type, ++stackIndex)));
                }
                continue;
            }
            inputs.Add(new ArgumentKind(type));
            if (!parameter.IsOptional)
            {
                // Taking the count so far, rather than adding one, makes an optional parameter
                // that precedes a required one count as required too.
                required = inputs.Count;
            }

            arguments.Add(ReadInput(parameter, type, ++stackIndex));
        }

        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo info when info.IsStatic => Expression.Call(info, arguments),
            MethodInfo info => Expression.Call(Self(info.DeclaringType!), info, arguments),
            _ => throw new ArgumentException("unsupported member", nameof(method)),
        };
        // Script results are the return value first, then the by-ref values in parameter order:
        // bool TryGet(string key, out int value) pushes two and returns 2.
        int results = outputs.Count;
        if (call.Type != typeof(void))
        {
            body.Add(Push(call));
            results++;
        }
        else
        {
            body.Add(call);
        }
        body.AddRange(outputs.Select(Push));
        body.Add(Expression.Constant(results));
        MemberCode code = Build(Expression.Block(typeof(int), variables, body));
        return new Overload(code, inputs.ToArray(), required, selfCount, rest);
    }

    private static bool IsParamArray(ParameterInfo parameter) =>
        parameter.ParameterType.IsArray && parameter.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>A constructor for a value type that declares none.</summary>
    public Overload DefaultValue(Type valueType) =>
        new(Build(Expression.Block(Push(Expression.New(valueType)), Expression.Constant(1))), [], 0, 0);

    public MemberCode Getter(MemberInfo member)
    {
        // An enum constant's raw value is its underlying number, so it is turned back into the
        // enum; Expression.Constant rejects a value that does not fit the declared type.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } literal => Expression.Constant(literal.GetRawConstantValue() is { } raw && literal.FieldType.IsEnum
                ? Enum.ToObject(literal.FieldType, raw) : literal.GetRawConstantValue(), literal.FieldType),
            FieldInfo field => Expression.Field(field.IsStatic ? null : Self(field.DeclaringType!), field),
            PropertyInfo property => Expression.Property(property.GetMethod!.IsStatic ? null : Self(property.DeclaringType!), property),
            _ => throw new ArgumentException("unsupported member", nameof(member)),
        };
        return Build(Expression.Block(Push(value), Expression.Constant(1)));
    }

    public MemberCode Setter(MemberInfo member)
    {
        Expression target = member switch
        {
            FieldInfo field => Expression.Field(field.IsStatic ? null : Self(field.DeclaringType!), field),
            PropertyInfo property => Expression.Property(property.SetMethod!.IsStatic ? null : Self(property.DeclaringType!), property),
            _ => throw new ArgumentException("unsupported member", nameof(member)),
        };
        bool isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).SetMethod!.IsStatic;
        // The new value is in slot 1 for a static member and in slot 2, after the object, for an
        // instance one.
        Expression value = Read(target.Type, isStatic ? 1 : 2);
        return Build(Expression.Block(Expression.Assign(target, value), Expression.Constant(0)));
    }

    /// <summary>Reads an input; an optional one left out by the script takes its default.</summary>
    private Expression ReadInput(ParameterInfo parameter, Type type, int index)
    {
        Expression read = Read(type, index);
        if (!parameter.IsOptional)
        {
            return read;
        }

        // Only the chosen branch runs, so a missing slot is never read. An explicit nil still
        // counts towards the top and goes through the read instead of taking the default.
        return Expression.Condition(Expression.GreaterThanOrEqual(_top, Expression.Constant(index)), read, DefaultOf(parameter, type));
    }

    private static Expression DefaultOf(ParameterInfo parameter, Type type)
    {
        // An optional parameter with no declared default, or a null one, gets the type's zero
        // value.
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        if (value == null)
        {
            return Expression.Default(type);
        }

        if (type.IsEnum)
        {
            value = Enum.ToObject(type, value);
        }

        // For int? x = 5 the default is a boxed int, so it is compared with int, yet the constant
        // is typed int? because both branches of a condition must have the same type.
        Type underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (value.GetType() != underlying)
        {
            value = Convert.ChangeType(value, underlying);
        }

        return Expression.Constant(value, type);
    }

    /// <summary>A typed read; a Nullable&lt;T&gt; reads nil as no value and anything else as a T.</summary>
    private Expression Read(Type type, int index)
    {
        if (Nullable.GetUnderlyingType(type) is not { } underlying)
        {
            return Expression.Call(_marshal, nameof(LuaMarshal.Read), [type], _state, Expression.Constant(index));
        }

        return Expression.Condition(
            Expression.Call(_marshal, nameof(LuaMarshal.IsNil), null, _state, Expression.Constant(index)),
            Expression.Default(type),
            Expression.Convert(Read(underlying, index), type));
    }

    /// <summary>A typed push; a Nullable&lt;T&gt; without a value pushes nil.</summary>
    private Expression Push(Expression value)
    {
        if (Nullable.GetUnderlyingType(value.Type) is not { } underlying)
        {
            return Expression.Call(_marshal, nameof(LuaMarshal.Push), [value.Type], _state, value);
        }

        // The value may be a getter or method call; holding it in a local keeps HasValue and Value
        // from running the member twice.
        ParameterExpression held = Expression.Variable(value.Type, "value");
        return Expression.Block([held],
            Expression.Assign(held, value),
            Expression.IfThenElse(
                Expression.Property(held, "HasValue"),
                Push(Expression.Property(held, "Value")),
                Expression.Call(_marshal, nameof(LuaMarshal.PushNil), null, _state)));
    }

    private Expression Self(Type declaringType) =>
        Expression.Convert(Expression.Call(_marshal, nameof(LuaMarshal.Self), null, _state, Expression.Constant(declaringType)), declaringType);

    /// <summary>
    /// StackInvoker returns int, so each body passed here must end in its result count.
    /// </summary>
    private MemberCode Build(Expression body) => new(Expression.Lambda<StackInvoker>(body, _state, _top));
}
