namespace Engine.Platform;

using Engine.Core;

/// <summary>A handle on a class of the phone's Java layer.</summary>
public interface IJavaClass
{
    string name { get; }

    /// <summary>Reads a static field of object type; null when the class has none of that name.</summary>
    IJavaObject? GetStaticObject(string field);
}

/// <summary>A handle on an object of the phone's Java layer.</summary>
public interface IJavaObject
{
    /// <summary>Calls an instance method that returns nothing; every argument arrives as a Java string.</summary>
    void Call(string method, params string[] args);
}

/// <summary>The bridge to the phone's Java layer; absent on the desktop unless a stand-in is installed.</summary>
public interface IJavaBridge
{
    IJavaClass JavaClass(string className);
}

/// <summary>The bridge in force for this run.</summary>
public static class JavaBridge
{
    /// <summary>The installed bridge; null where the run has no Java layer.</summary>
    public static IJavaBridge? current { get; set; }
}

/// <summary>One call that reached the recording bridge.</summary>
public readonly record struct JavaCall(string className, string method, string[] args);

/// <summary>
/// A desktop stand-in for the Java layer: it records every call and, when told to, answers a method by
/// sending a named message to a scene object in the next frame, as the phone's layer would.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    readonly record struct Answer(string target, string message, Func<string[], string?> payload);

    readonly List<JavaCall> m_calls = new();
    readonly Dictionary<string, Answer> m_answers = new();

    // One queue for every bridge, delivered by one frame step, so bridges made and dropped leave nothing behind.
    static readonly Queue<(string target, string message, string? payload)> g_pending = new();

    internal static void DropPendingAnswers() => g_pending.Clear();

    public IReadOnlyList<JavaCall> calls => m_calls;

    /// <summary>Writes every call to the log, for trying the phone back end by hand.</summary>
    public bool logCalls { get; set; }

    public IJavaClass JavaClass(string className) => new RecordingClass(this, className);

    /// <summary>
    /// Answers calls of <paramref name="method"/> by sending <paramref name="message"/> with the payload's
    /// text to the scene object named <paramref name="target"/> in the frame after the call.
    /// </summary>
    public void AnswerWith(string method, string target, string message, Func<string[], string?> payload)
    {
        m_answers[method] = new Answer(target, message, payload);
    }

    void Record(string className, string method, string[] args)
    {
        m_calls.Add(new JavaCall(className, method, args));
        if (logCalls) Log.Info($"Java call {method}({string.Join(", ", args)})");
        if (m_answers.TryGetValue(method, out var a)) g_pending.Enqueue((a.target, a.message, a.payload(args)));
    }

    internal static void Deliver()
    {
        var count = g_pending.Count;
        for (var i = 0; i < count; i++)
        {
            var (target, message, payload) = g_pending.Dequeue();
            var so = SceneObject.Find(target);
            if (so == null) { Log.Warning($"Java answer {message} found no object named {target}."); continue; }
            so.SendMessage(message, payload);
        }
    }

    sealed class RecordingClass : IJavaClass
    {
        readonly RecordingJavaBridge m_bridge;
        public string name { get; }

        public RecordingClass(RecordingJavaBridge bridge, string name) { m_bridge = bridge; this.name = name; }

        public IJavaObject? GetStaticObject(string field) => new RecordingObject(m_bridge, name + "." + field);
    }

    sealed class RecordingObject : IJavaObject
    {
        readonly RecordingJavaBridge m_bridge;
        readonly string m_name;

        public RecordingObject(RecordingJavaBridge bridge, string name) { m_bridge = bridge; m_name = name; }

        public void Call(string method, params string[] args) => m_bridge.Record(m_name, method, args);
    }
}
