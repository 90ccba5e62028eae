/*
 * Host types for the binding tests to call from Lua. The members return text or numbers that tell
 * which overload ran and with what arguments, so a test can judge a call by its result alone. They
 * cover static and instance calls, enums, a struct, inheritance, generics, delegates and events.
 */
namespace NV.Test
{
    public static class Counter
    {
        /// <summary>
        /// Static, so it keeps counting across Lua environments in one process; compare
        /// differences, not totals.
        /// </summary>
        public static int Calls;

        public static int Twice(int value) => value * 2;

        public static string Join(string a, long b, double c, bool d) => $"{a}|{b}|{c}|{d}";

        public static void Touch() => Calls++;

        [NLua.LuaHide]
        public static int Hidden() => 1;

        public static int Fail(string message) => throw new InvalidOperationException(message);

        public static string Describe(int value) => "int " + value;

        public static string Describe(string value) => "string " + value;

        /// <summary>
        /// Calls back before returning, so a Lua function passed in runs while the outer Lua call
        /// is still in progress.
        /// </summary>
        public static string Run(Action<object, string> callback)
        {
            callback("sender", "text");
            return "ran";
        }

        public static int Apply(NV.Test.Combine combine) => combine(3, "four");
    }

    public delegate int Combine(int a, string b);

    /// <summary>
    /// The gap between 1 and 5 keeps a value from being mistaken for its position in the list.
    /// </summary>
    public enum Mode
    {
        Off = 0,
        On = 1,
        Auto = 5,
    }

    public class Meter
    {
        public int Touches;

        public int Twice(int value) => value * 2;

        public double Half(double value) => value / 2;

        public bool Not(bool value) => !value;

        public string Greet(string? name) => "hi " + (name ?? "nobody");

        /// <summary>
        /// Off gives On; On and Auto both give Auto.
        /// </summary>
        public Mode Next(Mode mode) => mode == Mode.Off ? Mode.On : Mode.Auto;

        public int Rank(Mode mode) => (int)mode;

        public void Touch() => Touches++;

        public Meter Self() => this;

        public int Fail(string message) => throw new InvalidOperationException(message);

        /// <summary>
        /// The overloads differ only in argument count, unlike Describe, where the argument's type
        /// must decide.
        /// </summary>
        public string Count() => "none";

        public string Count(long a) => "one " + a;

        public string Count(long a, long b) => "two " + (a + b);

        public string Describe(int value) => "int " + value;

        public string Describe(string value) => "string " + value;

        [NLua.LuaHide]
        public string Secret() => "secret";
    }

    /// <summary>
    /// Adds nothing, so each call on it tests that inherited members are found and that a derived
    /// self is accepted.
    /// </summary>
    public sealed class LoudMeter : Meter;

    /// <summary>
    /// A mutable struct: Bump on a copy would leave the stored Count unchanged, which makes lost
    /// writes visible.
    /// </summary>
    public struct Tally
    {
        public int Count;

        public void Bump() => Count++;
    }

    public static class Picker
    {
        /// <summary>
        /// Shares its name and argument count with the generic form below; the words "plain" and
        /// "generic" tell which one ran.
        /// </summary>
        public static string Pick(object? value) => "plain";

        public static string Pick<T>(T value) => "generic " + typeof(T).Name;

        public static string Only<T>(T value) => "only " + typeof(T).Name;

        /// <summary>
        /// No parameter mentions the type argument, so it cannot be inferred from a call. The
        /// result is null for reference types and zero for int.
        /// </summary>
        public static T? Make<T>() => default;

        public static string Refuse<T>(T value) => throw new InvalidOperationException("refused " + value);
    }
}

namespace Engine.Test
{
    public enum KeyCode
    {
        None = 0,
        Space = 32,
        Escape = 27,
    }

    public class GameObject(string name)
    {
        public static int Created;

        public string Name { get; set; } = name;

        public int Layer;

        /// <summary>
        /// As an event it can only be added to or removed from outside, whereas OnClick is a plain
        /// field that can be assigned and invoked.
        /// </summary>
        public event Action<bool>? ActiveChanged;

        public Action<object, string>? OnClick;

        public void SetActive(bool active) => ActiveChanged?.Invoke(active);

        /// <summary>
        /// Makes a new object with the given name on each call; nothing is looked up.
        /// </summary>
        public static GameObject Find(string name) => new(name);

        public string Get(string key) => "plain " + key;

        public T? Get<T>(string key) => default;

        public string GetComponent(Type type) => "by type " + type.Name;

        /// <summary>
        /// Returns null for each type, so it is easily told from the Type overload, which returns
        /// text.
        /// </summary>
        public T? GetComponent<T>() where T : class => null;

        public string GetComponentInChildren<T>(bool includeInactive) where T : class => typeof(T).Name + " " + includeInactive;

        /// <summary>
        /// Succeeds for each key and returns a second value through the out parameter.
        /// </summary>
        public bool TryGet<T>(T key, out string found)
        {
            found = "found " + key;
            return true;
        }
    }
}

namespace Engine.Test.UI
{
    public class Image
    {
        public static string Kind => "image";

        public float FillAmount { get; set; } = 1f;
    }
}
