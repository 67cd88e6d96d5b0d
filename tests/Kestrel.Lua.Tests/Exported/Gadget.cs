/*
 * Supplies the C# classes that the wrapper tests call from Lua. Their members return short,
 * recognisable values, so a test can tell from the result which overload, conversion or base class
 * was reached. Gadget covers instance members, SuperGadget adds inheritance and a hidden method,
 * and Tools holds statics, whose values are shared by all tests and Lua states in the process.
 * Several members throw on purpose so that tests can follow the error into Lua. Tests compare the
 * exact strings and numbers, so changing one here changes what they must expect.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Lua.Tests.Exported;

/// <summary>
/// The values have a gap and do not start at 0, so a number seen in Lua shows the enum's value and
/// not its position.
/// </summary>
public enum Shade { Dark = 1, Light = 5 }

/// <summary>A class with one of every kind of member the generator wraps.</summary>
public class Gadget
{
    public const int MaxLevel = 9;
    public static int Created;
    /// <summary>
    /// Backs the string indexer; the declared properties and fields do not use it.
    /// </summary>
    private readonly Dictionary<string, object?> m_Slots = [];

    /// <summary>
    /// The other constructors chain down to this one, so Created grows by one per object, whichever
    /// is called.
    /// </summary>
    public Gadget() => Created++;
    public Gadget(string name) : this() => Name = name;
    public Gadget(string name, int level) : this(name) => Level = level;

    public string Name { get; set; } = "";
    public int Level;
    public readonly string Kind = "gadget";
    public Shade Shade { get; set; } = Shade.Dark;
    public Vector3 Position { get; set; }
    public Vector2 Size;
    public Vector4 Extra;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.white;
    public Rect Area;
    public byte[] Data { get; set; } = [];
    public long Big { get; set; }
    public float Ratio { get; set; }
    public char Letter { get; set; } = 'a';
    public int? Maybe { get; set; }
    public Gadget? Partner { get; set; }
    public string ReadOnly => "fixed";
    public string Broken => throw new InvalidOperationException("broken getter");

    /// <summary>Bound through the FFI, as are the two methods below.</summary>
    [LuaFastCall]
    public double Weight { get; set; }

    /// <summary>
    /// Only extra below zero is refused; 0 passes and returns Weight itself.
    /// </summary>
    [LuaFastCall]
    public double Weigh(double extra) => extra < 0 ? throw new ArgumentOutOfRangeException(nameof(extra), "no negative weights") : Weight + extra;

    /// <summary>
    /// Integer division drops the fraction towards zero: 9 gives 4 and -9 gives -4.
    /// </summary>
    [LuaFastCall]
    public int Halve(int x) => x / 2;

    /// <summary>
    /// The overloads differ by argument count and type, and each names its kind in the result, so a
    /// wrong choice shows at once.
    /// </summary>
    public string Describe() => "none";
    public string Describe(int n) => "int " + n;
    public string Describe(string s) => "string " + s;
    public string Describe(bool b) => "bool " + b;
    public string Describe(Gadget g) => "gadget " + g.Name;
    public string Describe(Vector3 v) => "vector " + v.X;
    public string Describe(Color c) => "color " + c.r;
    public string Describe(int[] values) => "array " + values.Length;
    public string Describe(int a, int b) => "two " + (a + b);
    public string Describe(object? o, string tag) => "object " + tag + " " + (o?.GetType().Name ?? "null");

    /// <summary>
    /// A times of 2 repeats the whole phrase, as in "hi bob hi bob", and 0 gives an empty string.
    /// </summary>
    public string Greet(string who, string greeting = "hello", int times = 1) => string.Join(" ", Enumerable.Repeat(greeting + " " + who, times));
    /// <summary>
    /// On failure value is 0, since int.TryParse sets it even then.
    /// </summary>
    public bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public int Sum(params int[] values) => values.Sum();
    public string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public int[] Doubles(int[] values) => values.Select(v => v * 2).ToArray();
    public List<string> Upper(List<string> words) => words.Select(w => w.ToUpperInvariant()).ToList();
    /// <summary>
    /// Distinct comes first because ToDictionary throws on a repeated key.
    /// </summary>
    public Dictionary<string, int> Lengths(IReadOnlyList<string> words) => words.Distinct().ToDictionary(w => w, w => w.Length);
    public static int Total(Dictionary<string, int> map) => map.Values.Sum();
    public IEnumerable<Gadget> Partners() => Partner is null ? [] : [Partner];

    public void Fail(string message) => throw new InvalidOperationException(message);

    public Func<int, int>? Transform;
    /// <summary>
    /// Without a Transform the argument comes back unchanged.
    /// </summary>
    public int Apply(int x) => Transform is null ? x : Transform(x);
    public Action<string>? OnNamed { get; set; }
    /// <summary>
    /// Name is set before the callback runs, so a handler that reads Name sees the new one.
    /// </summary>
    public void Rename(string name)
    {
        Name = name;
        OnNamed?.Invoke(name);
    }
    public event Action<int>? Changed;
    public void Raise(int value) => Changed?.Invoke(value);
    /// <summary>
    /// An event without handlers is null, which counts as 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;
    public Func<int, int, int> Adder => (a, b) => a + b;
    public static int CallBack(Func<string, int> f) => f("abc");

    /// <summary>
    /// A key that was never set reads as null instead of throwing; setting a key again replaces its
    /// value.
    /// </summary>
    public object? this[string key]
    {
        get => m_Slots.GetValueOrDefault(key);
        set => m_Slots[key] = value;
    }

    public static double Add(double a, double b) => a + b;
    public static byte[] Reverse(byte[] bytes) => bytes.Reverse().ToArray();
    public static T Echo<T>(T value) where T : Gadget => value;

    public override string ToString() => "Gadget(" + Name + ")";

    public class Part
    {
        public string Label = "part";
        public static Part Make(string label) => new() { Label = label };
    }

    public enum Mode { Off, On = 3 }
}

public class SuperGadget : Gadget
{
    public SuperGadget() : base("super") { }
    public string Power => "max";
    /// <summary>
    /// This hides the base method and does not override it: a call through a Gadget reference still
    /// returns "int n", and the other Describe overloads stay inherited.
    /// </summary>
    public new string Describe(int n) => "super " + n;
}

public static class Tools
{
    public static int Version => 3;
    public static string Mode { get; set; } = "a";
    public static string Unset => throw new InvalidOperationException("no value yet");
    private static int s_Limit;
    /// <summary>
    /// A negative value throws before the assignment, so the previous limit stays.
    /// </summary>
    public static int Limit { get => s_Limit; set => s_Limit = value >= 0 ? value : throw new InvalidOperationException("negative limit"); }
    public static double Add(double a, double b) => a + b;
    public static event Action<string>? Said;

    /// <summary>
    /// One parameter is double and the other float, which makes the call convert to two widths.
    /// </summary>
    [LuaFastCall]
    public static double Hypot(double a, float b) => Math.Sqrt(a * a + b * b);

    /// <summary>
    /// The != works as an exclusive or: Light without invert is true, Light with invert is false.
    /// </summary>
    [LuaFastCall]
    public static bool IsLight(Shade shade, bool invert) => (shade == Shade.Light) != invert;

    /// <summary>
    /// A b of 0 throws DivideByZeroException, and 7 / 2 gives 3.
    /// </summary>
    [LuaFastCall]
    public static int Divide(int a, int b) => a / b;

    /// <summary>Wrongly marked: it reaches a Lua function.</summary>
    [LuaFastCall]
    public static int CallsBack(int x) => Callback?.Invoke(x) ?? -1;

    /// <summary>
    /// Static, so a function stored here outlives the test that set it unless it is set back to
    /// null.
    /// </summary>
    public static Func<int, int>? Callback { get; set; }
    public static void Say(string text) => Said?.Invoke(text);
}
