using System.Text.Json;

namespace Engine.Input;

using Engine.Core;

/// <summary>
/// Writes the input of every frame in the form <see cref="InputScript"/> reads, so a session can be replayed.
/// Placed after every other source, it sees the frame as they left it: each touch, the mouse when it moved
/// with no touch down, typed text, held keys and the wheel. Frames with no input write nothing.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    readonly FileStream m_file;
    readonly Utf8JsonWriter m_writer;
    // Where the mouse starts in every run, so a session without input writes nothing.
    System.Numerics.Vector2 m_mouse;

    /// <summary>Creates (or replaces) <paramref name="file"/>.</summary>
    public InputRecorder(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_file = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read);
        m_writer = new Utf8JsonWriter(m_file);
    }

    public void Poll(InputFrame frame)
    {
        var n = Time.frameCount;
        var wrote = false;
        foreach (var t in frame.touches)
        {
            Line(n);
            m_writer.WriteNumber("finger", t.fingerId);
            m_writer.WriteString("phase", t.phase.ToString());
            m_writer.WriteNumber("x", t.position.X);
            m_writer.WriteNumber("y", t.position.Y);
            End(ref wrote);
        }
        if (frame.touches.Count == 0 && m_mouse != frame.mousePosition)
        {
            Line(n);
            m_writer.WriteNumber("x", frame.mousePosition.X);
            m_writer.WriteNumber("y", frame.mousePosition.Y);
            End(ref wrote);
        }
        m_mouse = frame.mousePosition;
        if (frame.text.Length > 0)
        {
            Line(n);
            m_writer.WriteString("text", frame.text);
            End(ref wrote);
        }
        if (frame.keysDown.Count > 0)
            // In key order, so two recordings of the same input are the same file.
            foreach (var key in frame.keysDown.Order())
            {
                Line(n);
                m_writer.WriteString("key", key.ToString());
                End(ref wrote);
            }
        if (frame.scrollDelta != System.Numerics.Vector2.Zero)
        {
            Line(n);
            m_writer.WriteStartArray("scroll");
            m_writer.WriteNumberValue(frame.scrollDelta.X);
            m_writer.WriteNumberValue(frame.scrollDelta.Y);
            m_writer.WriteEndArray();
            End(ref wrote);
        }
        // A crash loses no frame that was written.
        if (wrote) m_file.Flush();
    }

    void Line(int frame)
    {
        m_writer.WriteStartObject();
        m_writer.WriteNumber("frame", frame);
    }

    void End(ref bool wrote)
    {
        m_writer.WriteEndObject();
        m_writer.Flush();
        m_writer.Reset();
        m_file.WriteByte((byte)'\n');
        wrote = true;
    }

    public void Dispose()
    {
        Input.RemoveSource(this);
        m_writer.Dispose();
        m_file.Dispose();
    }
}
