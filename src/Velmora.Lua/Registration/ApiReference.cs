using System.Globalization;
using System.Reflection;
using System.Text;

namespace Velmora.Lua;

/// <summary>
/// Writes the script API reference (Markdown) of everything a binding has registered: by module,
/// each class with its constructors, static and instance members, each enum with its values, each
/// delegate adapter with the function it takes. Everything is sorted by name, so the same
/// registrations always give the same text.
/// </summary>
public static class ApiReference
{
    private static readonly StringComparer _order = StringComparer.Ordinal;

    public static string Write(LuaBinding binding, string regenerateCommand)
    {
        var names = new Dictionary<Type, string>();
        foreach (ScriptRegistration r in binding.Registrations)
        {
            names.TryAdd(r.Type, r.ScriptPath);
        }

        var text = new StringBuilder();
        text.Append("# Script API reference\n\n");
        text.Append($"Generated from the host's registry with `{regenerateCommand}`; do not edit it by hand. ");
        text.Append("How calls, values, overloads, lists, events and delegates behave is in [scripting.md](scripting.md).\n\n");
        text.Append("Notation: `Class.F(...)` is called on the class table with `.`, `obj:M(...)` on an instance with `:`. ");
        text.Append("`-> a, b` are the results: the return value first, then output parameters in order (they are not passed). ");
        text.Append("`name?: T = v` may be left out; `...name: T` takes every further argument. ");
        text.Append("Properties and fields are read with `obj.Name` and written with `obj.Name = v` when writable. ");
        text.Append("Besides the modules below, the globals `IsNil(value)` (nil or a destroyed host object) and `typeof(Class)` (the host type of a class table) are always there.\n");

        foreach (var module in binding.Registrations.GroupBy(r => r.Module).OrderBy(g => g.Key, _order))
        {
            text.Append($"\n## {(module.Key.Length == 0 ? "Global table" : "Module `" + module.Key + "`")}\n");
            foreach (ScriptRegistration r in module.OrderBy(r => r.Name, _order))
            {
                text.Append($"\n### `{r.ScriptPath}`\n\n");
                if (r.IsOpaque)
                {
                    text.Append("Opaque: scripts hold its objects and hand them back to the host; none of its members is visible.\n");
                }
                else if (r.IsEnum)
                {
                    WriteEnum(text, r);
                }
                else if (r.IsDelegate)
                {
                    WriteDelegate(text, r, names);
                }
                else
                {
                    WriteClass(text, r, names, binding.ConstructionRefusal);
                }
            }
        }
        return text.ToString();
    }

    private static void WriteEnum(StringBuilder text, ScriptRegistration r)
    {
        text.Append($"Enum. `{r.Name}.IntToEnum(n: number) -> {r.Name}`; `value:ToInt() -> number`.\n\n");
        foreach (string name in Enum.GetNames(r.Type).OrderBy(n => Convert.ToInt64(Enum.Parse(r.Type, n), CultureInfo.InvariantCulture)).ThenBy(n => n, _order))
        {
            long value = Convert.ToInt64(Enum.Parse(r.Type, name), CultureInfo.InvariantCulture);
            text.Append($"- `{r.Name}.{name}` = {value.ToString(CultureInfo.InvariantCulture)}\n");
        }
    }

    private static void WriteDelegate(StringBuilder text, ScriptRegistration r, Dictionary<Type, string> names)
    {
        MethodInfo invoke = r.Type.GetMethod("Invoke")!;
        text.Append($"Delegate adapter: `{r.ScriptPath}(fn) -> {r.Name}` where `fn` is `function{Signature(invoke, names)}`.\n");
    }

    private static void WriteClass(StringBuilder text, ScriptRegistration r, Dictionary<Type, string> names, Func<Type, string?>? refuseNew)
    {
        BoundMembers members = BoundMembers.Of(r.Type);
        string kind = r.Type.IsValueType ? "Struct (copied by value)" : r.Type.IsInterface ? "Interface" : "Class";
        text.Append(kind);
        for (Type? b = r.Type.BaseType; b != null; b = b.BaseType)
        {
            if (names.TryGetValue(b, out string? baseName))
            {
                text.Append($", derived from `{baseName}` (its members are listed here too)");
                break;
            }
        }
        text.Append(".\n");
        if (members.ListItemType is { } item)
        {
            text.Append($"Indexed from 0: `obj[i]` reads and `obj[i] = v` writes a `{TypeName(item, names)}`.\n");
        }
        if (members.EntryTypes is { } entry)
        {
            text.Append($"Keyed: `obj[k]` reads the `{TypeName(entry.Value, names)}` under a `{TypeName(entry.Key, names)}` key (nil when there is none), ");
            text.Append("`obj[k] = v` writes it and `obj[k] = nil` removes it; `pairs(obj)` walks the entries");
            text.Append(DictionaryAccess.TakesTable(r.Type) ? "; a script table of such entries stands for one as an argument.\n" : ".\n");
        }

        var statics = new List<string>();
        var instance = new List<string>();
        if (refuseNew?.Invoke(r.Type) is { } refusal)
        {
            statics.Add($"`{r.Name}.New(...)` raises: {string.Format(CultureInfo.InvariantCulture, refusal, r.Name)}");
        }
        else
        {
            statics.AddRange(members.Constructors.Select(c => $"`{r.Name}.New{Signature(c, names, r.Type)}`"));
            if (r.Type.IsValueType && members.Constructors.All(c => c.GetParameters().Length > 0))
            {
                statics.Add($"`{r.Name}.New() -> {TypeName(r.Type, names)}`");
            }
        }
        foreach (MethodInfo m in members.Methods)
        {
            (m.IsStatic ? statics : instance).Add(m.IsStatic ? $"`{r.Name}.{m.Name}{Signature(m, names)}`" : $"`obj:{m.Name}{Signature(m, names)}`");
        }
        foreach (PropertyInfo p in members.Properties)
        {
            MethodInfo? getter = p.GetGetMethod();
            MethodInfo? setter = p.GetSetMethod();
            bool isStatic = (getter ?? setter)!.IsStatic;
            string access = getter is null ? "write-only" : setter is null ? "read-only" : "read/write";
            (isStatic ? statics : instance).Add($"`{(isStatic ? r.Name : "obj")}.{p.Name}: {TypeName(p.PropertyType, names)}` {access}");
        }
        foreach (FieldInfo f in members.Fields)
        {
            bool isStatic = f.IsStatic || f.IsLiteral;
            string access = f.IsLiteral ? "constant" : f.IsInitOnly ? "read-only" : "read/write";
            (isStatic ? statics : instance).Add($"`{(isStatic ? r.Name : "obj")}.{f.Name}: {TypeName(f.FieldType, names)}` {access}");
        }
        foreach (EventInfo e in members.Events)
        {
            bool isStatic = e.AddMethod!.IsStatic;
            string owner = isStatic ? r.Name : "obj";
            MethodInfo invoke = e.EventHandlerType!.GetMethod("Invoke")!;
            (isStatic ? statics : instance).Add(
                $"`{owner}.{e.Name}` event: `{owner}.{e.Name}:Add(fn)`, `{owner}.{e.Name}:Remove(fn)` with `fn` a `function{Signature(invoke, names)}`");
        }
        WriteList(text, "Static", statics);
        WriteList(text, "Instance", instance);
    }

    private static void WriteList(StringBuilder text, string title, List<string> lines)
    {
        if (lines.Count == 0)
        {
            return;
        }
        text.Append($"\n{title}:\n\n");
        foreach (string line in lines.Distinct().OrderBy(l => l, _order))
        {
            text.Append($"- {line}\n");
        }
    }

    /// <summary>"(a: int, b?: string = "x") -> bool, value: int": inputs, then the return value and output parameters.</summary>
    private static string Signature(MethodBase method, Dictionary<Type, string> names, Type? constructed = null)
    {
        var inputs = new List<string>();
        var results = new List<string>();
        if (constructed is not null)
        {
            results.Add(TypeName(constructed, names));
        }
        else if (method is MethodInfo info && info.ReturnType != typeof(void))
        {
            results.Add(TypeName(info.ReturnType, names));
        }
        ParameterInfo[] parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            string name = string.IsNullOrEmpty(p.Name) ? "arg" + (i + 1).ToString(CultureInfo.InvariantCulture) : p.Name;
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef)
            {
                results.Add($"{name}: {TypeName(type, names)}");
                if (p.IsOut)
                {
                    continue;
                }
            }
            if (type.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                inputs.Add($"...{name}: {TypeName(type.GetElementType()!, names)}");
            }
            else if (p.IsOptional)
            {
                inputs.Add($"{name}?: {TypeName(type, names)} = {DefaultText(p)}");
            }
            else
            {
                inputs.Add($"{name}: {TypeName(type, names)}");
            }
        }
        string signature = "(" + string.Join(", ", inputs) + ")";
        return results.Count == 0 ? signature : signature + " -> " + string.Join(", ", results);
    }

    private static string DefaultText(ParameterInfo parameter)
    {
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        Type type = Nullable.GetUnderlyingType(parameter.ParameterType) ?? parameter.ParameterType;
        return value switch
        {
            null => "nil",
            string s => "\"" + s + "\"",
            bool b => b ? "true" : "false",
            _ when type.IsEnum => type.Name + "." + Enum.GetName(type, value),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "nil",
        };
    }

    /// <summary>A type as scripts meet it: its registered dotted name, "function"/"table" for script values, T[] and T? as in C#.</summary>
    private static string TypeName(Type type, Dictionary<Type, string> names)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return TypeName(underlying, names) + "?";
        }
        if (type.IsArray)
        {
            return TypeName(type.GetElementType()!, names) + "[]";
        }
        if (typeof(LuaFunctionRef).IsAssignableFrom(type))
        {
            return "function";
        }
        if (typeof(LuaTableRef).IsAssignableFrom(type))
        {
            return "table";
        }
        return names.TryGetValue(type, out string? name) ? name : PlainName(type);
    }

    /// <summary>The script name of an unregistered type; a nested type of a generic one (List&lt;T&gt;.Enumerator) carries its outer type's arguments.</summary>
    private static string PlainName(Type type)
    {
        if (!type.IsGenericType || type.Name.Contains('`'))
        {
            return LuaBinding.ScriptName(type);
        }
        return string.Join("_", type.GetGenericArguments().Select(PlainName).Prepend(type.Name));
    }
}
