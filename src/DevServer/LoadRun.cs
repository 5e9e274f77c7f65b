namespace DevServer;

/// <summary>
/// A load run: frames of mixed sizes sent in bursts, each burst at most <see cref="BurstBudget"/> bytes so it fits
/// the client's receive buffer; the client asks for the next burst once it has taken the last frame of one.
/// Frame text: "SEQ MARK FILLER" where MARK is "+" (more in this burst), "!" (burst ends: send "next") or
/// "." (run ends), and FILLER repeats the letter 'a' + SEQ % 26.
/// </summary>
public sealed class LoadRun(int total, int seed)
{
    public const int BurstBudget = 32 * 1024;
    public const string NextBurst = "next";

    readonly Random m_random = new(seed);
    int m_next;

    public bool finished => m_next >= total;

    public static int FillerLength(int seq) => seq % 7 == 0 ? seq * 31 % 9000 : seq * 13 % 400;

    public static char FillerLetter(int seq) => (char)('a' + seq % 26);

    /// <summary>The next burst as one block of frames.</summary>
    public byte[] TakeBurst(short code, (byte, byte) mask)
    {
        var limit = m_random.Next(1, 400);
        var frames = new List<byte[]>();
        var bytes = 0;
        while (m_next < total)
        {
            // Every frame checks that the one after it still fits, so a burst never passes the budget.
            var seq = m_next;
            var size = FrameSize(seq);
            var last = seq + 1 == total;
            var endsBurst = last || frames.Count + 1 == limit || bytes + size + FrameSize(seq + 1) > BurstBudget;
            var mark = last ? '.' : endsBurst ? '!' : '+';
            frames.Add(WireFrame.Encode(code, $"{seq} {mark} {new string(FillerLetter(seq), FillerLength(seq))}", mask));
            bytes += size;
            m_next++;
            if (endsBurst) break;
        }
        return frames.SelectMany(f => f).ToArray();
    }

    static int FrameSize(int seq) => WireFrame.HeaderSize + seq.ToString().Length + 3 + FillerLength(seq);
}
