using System.Numerics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>The types the scripting tests publish, bound by the same generator as the host's own.</summary>
public static class TestScriptTypes
{
    [ScriptTypeList("")]
    static readonly Type[] g_types = { typeof(Probe), typeof(Fruit), typeof(Vector3) };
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

    // Overloads and non-plain parameters go through the reflection binding.
    public static string Describe(int n) => "int " + n;
    public static string Describe(string s) => "string " + s;
    public static void Each(int n, Action<int> f) { for (var i = 1; i <= n; i++) f(i); }
    public static string Ask(Func<int, string> f) => f(3);
    public static string Greet(Greeter g) => g("host", 2);
    public static int Value(Fruit f) => (int)f;
    public static object? Echo(object? o) => o;
}
