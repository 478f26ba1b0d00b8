/*
 * Supplies the host types that the Lua binding tests register and call from scripts. Gadget
 * gathers many member shapes in one class, and its methods mostly return text naming the form that
 * ran and the values it got, so a test can tell from the result which overload and defaults were
 * used. The signatures, defaults and returned texts are repeated word for word in the tests and in
 * the expected API reference, so a change here must be made there too.
 */
namespace Velmora.Lua.Tests;

/// <summary>
/// Login is 1 here and in ScriptEventId, so a number alone cannot choose between the two forms of
/// Raise; the enum's type has to.
/// </summary>
public enum SimpleEventId { Login = 1, Logout = 2 }

public enum ScriptEventId { Login = 1, Chat = 5 }

/// <summary>A host class with the member shapes scripts meet.</summary>
public class Gadget
{
    public Gadget() { }

    public Gadget(string name) => Name = name;

    public string Name { get; set; } = "";

    public int Counter;

    public const int Limit = 99;

    public static double Add(double a, double b) => a + b;

    public static string NameOf(Type type) => type.FullName!;

    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts);

    /// <summary>
    /// Static, so one instance serves the whole process, and a test that renames it changes what
    /// the others read.
    /// </summary>
    public static Gadget Shared { get; set; } = new("shared");

    public string Raise(SimpleEventId id) => "simple " + id;

    public string Raise(ScriptEventId id) => "script " + id;

    public string Describe(int number) => "number " + number;

    public string Describe(string text) => "text " + text;

    public string Describe(Gadget other) => "gadget " + other.Name;

    public string Describe(int a, int b) => "pair " + (a + b);

    public bool TryParse(string text, out int value, out string rest)
    {
        // Splits at the first space: "42 rest of it" gives 42 and "rest of it". Without a space
        // the whole text is parsed and rest is empty. When parsing fails value is 0, but rest is
        // still set.
        int space = text.IndexOf(' ');
        rest = space < 0 ? "" : text[(space + 1)..];
        return int.TryParse(space < 0 ? text : text[..space], out value);
    }

    public static void GetPosition(Gadget gadget, out float x, out float y, out float z)
    {
        x = gadget.Counter;
        y = gadget.Counter * 2;
        z = 0.5f;
    }

    public string Optional(int a, int b = 10, string c = "c", SimpleEventId id = SimpleEventId.Logout) => $"{a} {b} {c} {id}";

    public void Fail(string message) => throw new InvalidOperationException(message);

    public void CallBack(LuaFunctionRef function) => function.Call();

    public Gadget Self() => this;

    public SimpleEventId Event { get; set; } = SimpleEventId.Login;

    // Two forms that differ only in the callback type: the script function's parameters choose.
    public string Schedule(Action<int> handler, object? arg)
    {
        // Passes 1 where the other form passes 2, so the number seen by the script shows which
        // form ran, as the returned text does.
        handler(1);
        return "plain";
    }

    public string Schedule(Action<int, object?> handler, object? arg)
    {
        handler(2, arg);
        return "with argument " + arg;
    }

    [LuaHidden]
    public string Secret() => "hidden";

    private readonly List<Action<int>> _listeners = [];

    public void AddListener(Action<int> listener) => _listeners.Add(listener);

    /// <summary>
    /// Delegates are equal when target and method match, so removal works only if the script
    /// function arrives as a delegate equal to the one added.
    /// </summary>
    public bool RemoveListener(Action<int> listener) => _listeners.Remove(listener);

    public int ListenerCount => _listeners.Count;

    public void Fire(int value)
    {
        // Walks a copy, because a listener may add or remove listeners, and changing the list
        // during the loop would throw.
        foreach (Action<int> listener in _listeners.ToArray())
        {
            listener(value);
        }
    }

    public Func<int, int>? Transform { get; set; }

    public int ApplyTransform(int value) => Transform!(value);

    public override string ToString() => "Gadget " + Name;

    public int[] Numbers = [10, 20, 30];

    public List<Gadget> Parts { get; } = [];

    public event Action<int>? Changed;

    public static event Action? Reset;

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    public int ChangedHandlers => Changed?.GetInvocationList().Length ?? 0;

    public void Change(int value) => Changed?.Invoke(value);

    public static void ResetAll() => Reset?.Invoke();

    public int? Capacity { get; set; }

    public string Maybe(int? value, SimpleEventId? id = null) => $"{value?.ToString() ?? "none"} {id?.ToString() ?? "none"}";

    public Dictionary<string, int> Scores { get; set; } = new() { ["ann"] = 3, ["bob"] = 5 };

    public Dictionary<SimpleEventId, Gadget> ByEvent { get; } = [];

    /// <summary>"name=score" pairs in name order.</summary>
    public static string Tally(IReadOnlyDictionary<string, int> scores) =>
        string.Join(" ", scores.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={e.Value}"));
}

public class FancyGadget : Gadget
{
    public string Fancy() => "fancy " + Name;
}

/// <summary>Stands in for an engine object that can be destroyed while scripts still hold it.</summary>
public class Destructible
{
    public bool Destroyed { get; set; }

    /// <summary>
    /// Does not look at Destroyed, so a refusal to call it on a destroyed object must come from the
    /// binding.
    /// </summary>
    public string Ping() => "pong";
}

/// <summary>A value type: scripts get copies.</summary>
public struct Spot(float x, float y)
{
    /// <summary>
    /// With no Equals of its own, Spot is compared field by field, and a default value has both
    /// fields at 0.
    /// </summary>
    public float X = x;
    public float Y = y;

    public readonly float Sum() => X + Y;
}
