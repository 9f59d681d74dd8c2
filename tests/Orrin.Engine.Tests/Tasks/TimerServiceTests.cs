/*
 * Checks that a repeating timer first ticks after its delay, then once per interval: at 1, 2 and 3
 * s.
 */
namespace Orrin.Engine.Tests.Tasks;

public class TimerServiceTests : EngineTest
{
    public TimerServiceTests() : base(frameTime: 0.1f) { }

    [Fact]
    public void RepeatingTimerTicksOnSchedule()
    {
        int ticks = 0;
        Engine.Timers.Repeat(() => ticks++, delay: 1, interval: 1);
        Engine.RunFrames(9); // 0.9 s
        Assert.Equal(0, ticks);
        Engine.RunFrames(21); // 3.0 s
        Assert.Equal(3, ticks);
    }
}
