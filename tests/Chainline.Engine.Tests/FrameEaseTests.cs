using System.Numerics;

namespace Chainline.Engine.Tests;

public class FrameEaseTests
{
    [Theory]
    // One frame unit covers a fifth of the distance; two cover two fifths.
    [InlineData(1f, 2f)]
    [InlineData(2f, 4f)]
    // A long frame: the plain share flies past the target, the capped one lands on it.
    [InlineData(10f, 10f)]
    public void A_frame_covers_its_share_of_the_distance_and_the_capped_ease_never_passes_the_target(float f, float capped)
    {
        Assert.Equal(10f * f / 5f, FrameEase.Toward(0f, 10f, 5f, f), 4);
        Assert.Equal(capped, FrameEase.TowardCapped(0f, 10f, 5f, f), 4);
        Assert.Equal(new Vector3(capped, -capped, 0f), FrameEase.TowardCapped(Vector3.Zero, new Vector3(10f, -10f, 0f), 5f, f));
    }

    [Fact]
    public void A_rate_ease_covers_rate_times_frame_units_of_the_distance_and_stands_still_on_a_frozen_frame()
    {
        Assert.Equal(103f, FrameEase.AtRate(100f, 200f, 0.003f, 10f), 3);
        Assert.Equal(100f, FrameEase.AtRate(100f, 200f, 0.003f, 0f));
    }
}
