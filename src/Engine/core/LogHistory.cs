namespace Engine.Core;

/// <summary>The three kinds of line the log viewer tells apart; errors, exceptions and asserts are one.</summary>
public enum LogSeverity { Log, Warning, Error }

/// <summary>
/// The log lines written since it started listening, oldest first, for the in-game log viewer. It keeps the
/// newest <see cref="capacity"/> lines, so a game that logs every frame cannot grow it without end. Each line
/// carries a sequence number that never repeats, so a viewer can tell which lines are new and which are gone.
/// </summary>
public sealed class LogHistory
{
    public const int DefaultCapacity = 5000;

    public readonly record struct Line(long sequence, LogSeverity level, string message, int frame);

    readonly Line[] m_lines;
    readonly int[] m_counts = new int[3];
    readonly object m_lock = new();
    long m_next;
    int m_first, m_count;

    public LogHistory(int capacity = DefaultCapacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "A log history keeps at least one line.");
        m_lines = new Line[capacity];
    }

    public int capacity => m_lines.Length;
    public int count { get { lock (m_lock) return m_count; } }

    /// <summary>The sequence number the next line will get: lines below it have been written.</summary>
    public long nextSequence { get { lock (m_lock) return m_next; } }

    /// <summary>The sequence number of the oldest line kept.</summary>
    public long firstSequence { get { lock (m_lock) return m_next - m_count; } }

    /// <summary>Lines of a level among those kept.</summary>
    public int CountOf(LogSeverity level) { lock (m_lock) return m_counts[(int)level]; }

    public static LogSeverity LevelOf(LogType type) => type switch
    {
        LogType.Log => LogSeverity.Log,
        LogType.Warning => LogSeverity.Warning,
        _ => LogSeverity.Error,
    };

    public void Add(LogType type, string message)
    {
        lock (m_lock)
        {
            var level = LevelOf(type);
            var slot = (m_first + m_count) % m_lines.Length;
            if (m_count == m_lines.Length)
            {
                m_counts[(int)m_lines[m_first].level]--;
                m_first = (m_first + 1) % m_lines.Length;
            }
            else m_count++;
            m_lines[slot] = new Line(m_next++, level, message ?? "", Time.frameCount);
            m_counts[(int)level]++;
        }
    }

    /// <summary>The line with this sequence number, when it is still kept.</summary>
    public bool TryGet(long sequence, out Line line)
    {
        lock (m_lock)
        {
            var age = m_next - sequence;
            if (sequence < 0 || age <= 0 || age > m_count)
            {
                line = default;
                return false;
            }
            line = m_lines[(m_first + (int)(sequence - (m_next - m_count))) % m_lines.Length];
            return true;
        }
    }

    public void Clear()
    {
        lock (m_lock)
        {
            Array.Clear(m_lines);
            Array.Clear(m_counts);
            m_first = m_count = 0;
        }
    }
}
