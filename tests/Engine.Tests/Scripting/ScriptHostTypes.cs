using System.Numerics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>The types the scripting tests publish, bound by the same generator as the host's own.</summary>
public static class TestScriptTypes
{
    [ScriptTypeList("")]
    static readonly Type[] g_types = { typeof(Probe), typeof(Fruit), typeof(Vector3), typeof(Box), typeof(Picker), typeof(Engine.Core.SceneObject), typeof(Engine.Core.Transform) };
}

public delegate string Greeter(string who, int times);

public enum Fruit { Apple, Pear = 5 }

/// <summary>A host class the scripting tests register; its statics record what scripts did.</summary>
public static class Probe
{
    public static string last = "";
    public static int counter { get; set; }

    public static double Add(double a, double b) => a + b;
    public static int Twice(int n) => n * 2;
    public static string Join(string? a, string? b) => (a ?? "nil") + "|" + (b ?? "nil");
    public static bool Not(bool b) => !b;
    public static void Fail(string why) => throw new InvalidOperationException(why);
    public static void Record(string text) => last = text;

    public static string Describe(int n) => "int " + n;
    public static string Describe(string s) => "string " + s;
    public static void Each(int n, Action<int> f) { for (var i = 1; i <= n; i++) f(i); }
    public static string Ask(Func<int, string> f) => f(3);
    public static string Greet(Greeter g) => g("host", 2);
    public static int Value(Fruit f) => (int)f;
    public static object? Echo(object? o) => o;

    /// <summary>Runs host code of a test from inside a Lua call.</summary>
    public static Action? hook;
    public static void RunHook() => hook?.Invoke();
}

/// <summary>Values as they cross: texts, bytes and numbers through a property, methods and a callback.</summary>
public static class Box
{
    public static string? text { get; set; }
    public static string EchoText(string? s) => s ?? "(null)";
    public static byte[]? EchoBytes(byte[]? b) => b;
    public static long EchoLong(long n) => n;
    public static double EchoDouble(double d) => d;
    public static int Small(int n) => n;
    public static string Relay(Func<string, string> f, string value) => f(value);
    public static string Join(string[] parts) => string.Join("+", parts);
    public static int Sum(List<int> values) => values.Sum();
    public static string Keys(Dictionary<string, int> map) => string.Join(",", map.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
    public static int[] Range(int n) => Enumerable.Range(1, n).ToArray();
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static bool TryHalf(int n, out int half) { half = n / 2; return n % 2 == 0; }
    public static int Count(params object[] items) => items.Length;
    public static event Action<string>? changed;
    public static void Raise(string what) => changed?.Invoke(what);
}

/// <summary>One name, many overloads: which one a call picks must depend only on its arguments.</summary>
public static class Picker
{
    public static string Pick(int n) => "int";
    public static string Pick(double d) => "double";
    public static string Pick(string s) => "string";
    public static string Pick(byte[] b) => "bytes";
    public static string Pick(Vector3 v) => "Vector3";
    public static string Pick(Func<int> f) => "function";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(string s, bool flag = false) => "string,bool";
}
