using Engine.Core;

namespace Framework;

/// <summary>
/// Error lines of one connection. A line repeated back to back (a script sending every frame into a closed
/// connection) is written once; the repeats are counted and written as one line when another line comes, when
/// the connection closes, or once a second while they go on.
/// </summary>
internal sealed class RepeatedLines
{
    const double ReportSeconds = 1.0;

    string? m_last;
    int m_repeats;
    double m_since;

    public void Error(string line)
    {
        if (line == m_last)
        {
            if (m_repeats++ == 0) m_since = Time.realtimeSinceStartup;
            Flush(onlyWhenDue: true);
            return;
        }
        Flush(onlyWhenDue: false);
        m_last = line;
        Log.Error(line);
    }

    /// <summary>Writes the count of repeats not yet reported; with <paramref name="onlyWhenDue"/>, only once a second.</summary>
    public void Flush(bool onlyWhenDue = false)
    {
        if (m_repeats == 0) return;
        var now = Time.realtimeSinceStartup;
        if (onlyWhenDue && now - m_since < ReportSeconds) return;
        Log.Error($"{m_last} (repeated {m_repeats} more {(m_repeats == 1 ? "time" : "times")})");
        m_repeats = 0;
        m_since = now;
    }
}
