using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class HostLoopTests : EngineTest
{
    // Scripts set zero or less to ask for the platform's default; the first frame's length shows the pace.
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(30, 30)]
    [InlineData(1, 1)]
    public void Frames_are_paced_at_the_target_frame_rate_or_the_default_when_it_is_not_positive(int target, int paced)
    {
        try
        {
            Application.targetFrameRate = target;
            Assert.Equal(1, HostLoop.Run(new HeadlessWindow(), new HostLoopOptions { frames = 1 }));
            Assert.Equal(1f / paced, Time.unscaledDeltaTime, 6);
        }
        finally { Application.targetFrameRate = Application.DefaultFrameRate; }
    }
}
