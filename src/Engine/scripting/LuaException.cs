namespace Engine.Scripting;

using Engine.Core;

/// <summary>
/// An error raised inside Lua. The message is Lua's own ("Chunk:line: text") followed by the Lua traceback,
/// so a log line alone tells which script failed and how it got there.
/// </summary>
public sealed class LuaException : Exception, IReportedOnce
{
    public LuaException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The first line of the message: Lua's position and error text without the traceback.</summary>
    public string errorLine
    {
        get
        {
            var cut = Message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            return cut < 0 ? Message : Message[..cut];
        }
    }

    // The Lua traceback is what explains a script error; the host's own frames below the call add nothing.
    public override string ToString() =>
        InnerException == null ? $"{GetType().Name}: {Message}" : $"{GetType().Name}: {Message}\n{InnerException}";
}
