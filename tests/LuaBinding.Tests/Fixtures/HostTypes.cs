namespace NV.Test
{
    public static class Counter
    {
        public static int Calls;

        public static int Twice(int value) => value * 2;

        public static string Join(string a, long b, double c, bool d) => $"{a}|{b}|{c}|{d}";

        public static void Touch() => Calls++;

        public static int Fail(string message) => throw new InvalidOperationException(message);

        public static string Describe(int value) => "int " + value;

        public static string Describe(string value) => "string " + value;

        public static string Run(Action<object, string> callback)
        {
            callback("sender", "text");
            return "ran";
        }

        public static int Apply(NV.Test.Combine combine) => combine(3, "four");
    }

    public delegate int Combine(int a, string b);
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

        public event Action<bool>? ActiveChanged;

        public Action<object, string>? OnClick;

        public void SetActive(bool active) => ActiveChanged?.Invoke(active);

        public static GameObject Find(string name) => new(name);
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
