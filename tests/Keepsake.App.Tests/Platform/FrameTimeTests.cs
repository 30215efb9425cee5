using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Platform;

public sealed class FrameTimeTests
{
    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(0.2f, 0.2f)] // 5 frames a second: timers still keep real time
    [InlineData(1.5f, 1.5f)]
    [InlineData(5f, 5f)]
    [InlineData(3600f, 5f)] // woken after an hour suspended
    [InlineData(-0.01f, 0f)]
    public void Behaviours_get_the_real_frame_time_and_only_a_suspension_is_cut_short(float measured, float handed)
    {
        Assert.Equal(handed, FramePacing.FrameTime(measured));
    }
}
