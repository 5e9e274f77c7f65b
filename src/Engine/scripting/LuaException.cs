namespace Engine.Scripting;

/// <summary>
/// An error raised inside Lua. The message is Lua's own ("Chunk:line: text") followed by the Lua traceback,
/// so a log line alone tells which script failed and how it got there.
/// </summary>
public sealed class LuaException : Exception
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

    /// <summary>Turns an exception NLua raised into ours, keeping the innermost messages that explain it.</summary>
    internal static LuaException From(Exception e)
    {
        if (e is LuaException own) return own;
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += "\n" + inner.Message;
        return new LuaException(text, e);
    }
}
