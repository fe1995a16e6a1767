using Kucheh.Platform.Core;

namespace Kucheh.Platform.Tests.Core;

public sealed class MotionTests
{
    [Theory]
    [InlineData(0f, 10f, 1f, 1f)]
    [InlineData(0f, -10f, 1f, -1f)]
    [InlineData(9.5f, 10f, 1f, 10f)]   // closer than a step: lands on the point
    [InlineData(10f, 10f, 1f, 10f)]
    [InlineData(-9.8f, -10f, 3f, -10f)]
    [InlineData(0f, 10f, 0f, 0f)]      // a paused frame moves nothing
    public void A_step_never_passes_the_target(float from, float to, float step, float expected)
        => Assert.Equal(expected, Motion.StepToward(from, to, step));
}
