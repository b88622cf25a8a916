// The window's game clock following the sound device.
using Xunit;

namespace MixCrew.Engine.Tests.Core;

public class ClockSteeringTests
{
    const double Frame = 1 / 60.0, Latency = 1024 / 48000.0, Max = 0.1;

    [Theory]
    [InlineData(10.0, 10.0, Frame)]              // in step: real time
    [InlineData(10.0, 10.01, Frame * 1.04)]       // device a little ahead (within the latency): faster
    [InlineData(10.0, 9.875, Frame * 0.5)]       // device behind by half the span: slower
    [InlineData(2.0, 0.0, 0.0)]                  // device not started yet: the game waits for it
    [InlineData(0.0, 0.0, Frame)]
    public void The_rate_follows_the_lead_of_the_device(double game, double device, double expected)
    {
        Assert.Equal(expected, ClockSteering.Step(Frame, game, device, Latency, Max), 9);
    }

    [Theory]
    [InlineData(10.0, 10.05)]
    [InlineData(5.0, 5.08)]
    public void A_game_fallen_behind_by_more_than_the_latency_catches_up_within_the_frame(double game, double device)
    {
        var dt = ClockSteering.Step(Frame, game, device, Latency, Max);
        // After the frame, requests still land ahead of what the device will have played.
        Assert.True(game + dt >= device + Frame - Latency, $"game {game + dt} vs device {device + Frame}");
    }

    [Theory]
    [InlineData(10.0, 15.0)]
    [InlineData(0.0, 0.0, 5.0)]
    public void One_frame_never_moves_the_clock_more_than_the_cap(double game, double device, double realDt = Frame)
    {
        Assert.InRange(ClockSteering.Step(realDt, game, device, Latency, Max), 0, Max);
    }

    [Fact]
    public void A_frame_of_no_real_time_moves_nothing()
    {
        Assert.Equal(0, ClockSteering.Step(0, 1, 5, Latency, Max));
    }
}
