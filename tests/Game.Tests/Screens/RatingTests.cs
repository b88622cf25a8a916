/*
 * Follows the rating dialog from its appearance on the second menu opening to its close, for a
 * decline, a low rating, a high rating, a failing review and one that never ends. AtRating brings
 * the game to the settled dialog with a scripted review service, TapStar rates, and ShrinkStart
 * measures when the panel begins to close. The service's delays and answers set the timeline, and
 * its counters show how far the review went.
 */
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Screens;
using MixCrew.Game.Shell;
using MixCrew.Services.Review;
using Xunit;

namespace MixCrew.Game.Tests.Screens;

public class RatingTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the UIManager of the game that is running.
    /// </summary>
    static CanvasRate Rate => UIManager.ins.GetUI<CanvasRate>(UIID.UICRate)!;

    /// <summary>Boots with the given review service and opens the menu a second time, which asks for a rating.</summary>
    static GameHarness AtRating(ScriptedReviewService review)
    {
        // BootToMenu opens the menu once and the next line opens it again; that second opening
        // brings up the dialog. The rating stands at 6 until a star sets it to 1 to 5.
        var g = new GameHarness(setup: new GameSetup { ReviewService = review }).BootToMenu();
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.Equal(6, DataManager.ins.dt.starRate);
        g.Host.Advance(0.5); // let the panel finish growing before anything is tapped
        return g;
    }

    /// <summary>
    /// Star names count from 1 while obj_star counts from 0, so Star3 lights indexes 0 to 2.
    /// </summary>
    static void TapStar(GameHarness g, int n) => g.Host.TapObject($"Star{n}");

    /// <summary>Steps until the panel's scale first moves away from 1 (the shrink's start); returns that time.</summary>
    static double ShrinkStart(GameHarness g, double within)
    {
        // The panel must already rest at scale 1, otherwise the condition holds at once and the
        // time returned is too early. AtRating's half second of waiting sees to that.
        g.Host.StepUntil(() => Math.Abs(Rate.mainRect.localScale.x - 1f) > 1e-4f, within, "rating panel shrink");
        return g.Host.Time;
    }

    [Fact]
    public void Declining_after_the_reveal_leaves_the_rating_at_six_and_the_menu_never_asks_again()
    {
        var review = new ScriptedReviewService();
        using var g = AtRating(review);
        // With the 0.5 s spent in AtRating this is 3.1 s after opening, just before the decline
        // button appears at 3.2 s. The next wait reaches 3.25 s.
        g.Host.Advance(2.6);
        Assert.False(Rate.obj_nothanks.activeSelf);
        g.Host.Advance(0.15);
        Assert.True(Rate.obj_nothanks.activeSelf);
        g.Host.TapObject("Btn_close");
        // The block is up straight after the tap, before the panel has finished shrinking.
        Assert.True(Rate.obj_block.activeSelf);
        g.Host.Advance(0.4);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.Equal(6, DataManager.ins.dt.starRate);
        // The rating is still 6 here, so the menu's silence cannot come from a changed rating.
        UIManager.ins.OpenUI(UIID.UICMainMenu);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.Equal(0, review.Clients);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Low_ratings_never_ask_the_store_and_the_shrink_starts_about_two_point_two_seconds_after_the_tap(int stars)
    {
        var review = new ScriptedReviewService();
        using var g = AtRating(review);
        TapStar(g, stars);
        var tap = g.Host.Time; // the release frame ran the tap
        Assert.Equal(stars, DataManager.ins.dt.starRate);
        // For a rating of 2, indexes 0 and 1 are lit and 2 to 4 stay dark.
        for (var i = 0; i < 5; i++) Assert.Equal(i < stars, Rate.obj_star[i].activeSelf);
        var start = ShrinkStart(g, 4);
        // 1 s, a frame or two, then 1.2 s; the tween moves the panel from the frame after it starts.
        Assert.InRange(start - tap, 2.2, 2.2 + 4.0 / 60);
        g.Host.Advance(0.4);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.Equal(0, review.Clients);
        Assert.False(Rate.obj_nothanks.activeSelf); // rated before 3.2 s: the decline never showed
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void High_ratings_keep_the_thanks_up_for_the_whole_review_then_one_point_two_seconds(int stars)
    {
        var review = new ScriptedReviewService { RequestDelay = 0.5f, LaunchDelay = 3f };
        using var g = AtRating(review);
        TapStar(g, stars);
        var tap = g.Host.Time;
        // Just past the 1 s wait and well inside the 0.5 s request, so the review has been
        // requested but not yet launched.
        g.Host.Advance(1.05);
        Assert.True(Rate.obj_thanks.activeSelf);
        Assert.False(Rate.obj_stars.activeSelf);
        Assert.True(GameManager.ins.isReviewing);
        Assert.Equal(1, review.Requests);
        // The expected start is 5.7 s after the tap, of which 1.05 s has passed, so a limit of 8
        // leaves room.
        var start = ShrinkStart(g, 8);
        // 1 s, the request (0.5 s), the launch (3 s), then 1.2 s, give or take a few frames.
        Assert.InRange(start - tap, 1 + 0.5 + 3 + 1.2, 1 + 0.5 + 3 + 1.2 + 6.0 / 60);
        Assert.Equal(1, review.Launches);
        Assert.False(GameManager.ins.isReviewing);
    }

    /// <summary>
    /// The first case fails at the request, the second passes the request and fails at the launch.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow)]
    public void A_review_error_ends_the_flow_quietly_and_the_dialog_closes(ReviewErrorCode request, ReviewErrorCode launch)
    {
        var review = new ScriptedReviewService { RequestAnswer = request, LaunchAnswer = launch, RequestDelay = 0.2f, LaunchDelay = 0.2f };
        using var g = AtRating(review);
        TapStar(g, 5);
        // Covers the longest path: 1 s, two delays of 0.2 s and 1.2 s make 2.6 s, plus the shrink.
        g.Host.Advance(4);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.False(GameManager.ins.isReviewing);
        Assert.Empty(g.Runtime.CaughtExceptions);
        Assert.Empty(g.Host.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_review_that_never_completes_leaves_the_thanks_up_and_the_game_still_answers_back_and_quit()
    {
        // A null answer keeps the launch pending for good.
        var review = new ScriptedReviewService { LaunchAnswer = null };
        using var g = AtRating(review);
        TapStar(g, 4);
        g.Host.Advance(30);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICRate));
        Assert.True(Rate.obj_thanks.activeSelf);
        Assert.True(GameManager.ins.isReviewing);
        var runs = 0;
        // The counter is added to the screen's own back action rather than replacing it. The last
        // entry of backCanvas is the top screen.
        UIManager.ins.BackActionEvents[UIManager.ins.backCanvas[^1]] += () => runs++;
        g.Host.PressKey(KeyCode.Escape);
        Assert.Equal(1, runs);
        g.Host.Quit();
        Assert.True(g.Runtime.HasQuit);
        // The rating is saved although the review never finished.
        Assert.Contains("\"starRate\":4", g.StoredRecord);
    }
}
