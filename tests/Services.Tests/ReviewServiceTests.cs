/*
 * Drives review clients on a headless host, advancing game time instead of really waiting.
 * RequestReviewFlow and LaunchReviewFlow both return an operation at once, so each test steps the
 * host and then reads IsDone, Error and Result. The Result of a finished request is the ticket
 * that a launch needs, which fixes the order of calls.
 */
using MixCrew.Services.Review;

namespace MixCrew.Services.Tests;

public class ReviewServiceTests
{
    [Theory]
    [InlineData(ReviewErrorCode.NoError, true)]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, false)]
    public void A_scripted_request_answers_after_its_delay_with_a_ticket_or_its_error(ReviewErrorCode answer, bool ticket)
    {
        using var host = new HeadlessHost();
        var s = new ScriptedReviewService { RequestAnswer = answer, RequestDelay = 0.5f };
        var op = s.CreateClient().RequestReviewFlow();
        // With a 0.5 s delay, 0.45 s must leave the request open and 0.55 s in total must finish
        // it.
        host.Advance(0.45);
        Assert.False(op.IsDone);
        host.Advance(0.1);
        Assert.True(op.IsDone);
        Assert.Equal(answer, op.Error);
        Assert.Equal(ticket, op.Result != null);
    }

    [Fact]
    public void A_ticket_launches_once_and_a_never_answer_never_completes()
    {
        using var host = new HeadlessHost();
        var s = new ScriptedReviewService { LaunchAnswer = null };
        var client = s.CreateClient();
        var req = client.RequestReviewFlow();
        host.StepFrames(2);
        var launch = client.LaunchReviewFlow(req.Result);
        host.Advance(60);
        Assert.False(launch.IsDone);
        // The first launch is still open, yet it has already spent the ticket; the refusal arrives
        // without stepping a frame.
        var again = client.LaunchReviewFlow(req.Result);
        Assert.True(again.IsDone);
        Assert.Equal(ReviewErrorCode.InvalidTicket, again.Error);
        Assert.Equal(ReviewErrorCode.InvalidTicket, client.LaunchReviewFlow(null).Error);
    }

    [Fact]
    public void The_visible_sheet_shows_over_everything_and_completes_when_dismissed()
    {
        using var host = new HeadlessHost();
        var client = new VisibleReviewService().CreateClient();
        var req = client.RequestReviewFlow();
        host.Advance(0.5);
        Assert.True(req.IsDone);
        var launch = client.LaunchReviewFlow(req.Result);
        host.StepFrames(1);
        // Choosing a star leaves the sheet open; only the dismissal ends the launch.
        host.TapObject("Star4");
        Assert.False(launch.IsDone);
        host.TapObject("Btn_NotNow");
        host.StepFrames(1);
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        Assert.Null(GameObject.Find("ReviewSheet"));
    }
}
