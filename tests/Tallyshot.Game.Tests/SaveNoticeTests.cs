/*
 * Follows one SaveNotice from the loading scene, where no toast exists, into the scene that has
 * one. Update returns true only on the call that shows the notice.
 */
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Xunit;

namespace Tallyshot.Game.Tests;

public sealed class SaveNoticeTests
{
    [Fact]
    public void The_notice_waits_for_the_toast_shows_once_and_only_for_a_problem()
    {
        using var game = GameDriver.Start(gameScene: false);
        var notice = new SaveNotice();
        Assert.False(notice.Update(problem: true)); // the loading scene has no toast: the notice waits
        Assert.False(notice.Shown);

        for (int i = 0; i < 600 && !Toast.IsReady; i++) game.Frames(1);
        Assert.True(Toast.IsReady);
        // A call without a problem must not use up the single showing.
        Assert.False(notice.Update(problem: false));
        Assert.True(notice.Update(problem: true));
        Assert.True(notice.Shown);
        game.Frames(30);
        Assert.Equal(SaveNotice.Text, Toast.instance!.toastText!.Text);
        Assert.True(Toast.instance.canvasGroup!.Alpha > 0f);

        // Replacing the text makes a second showing visible, since it would overwrite these words.
        Toast.instance.toastText.Text = "something else";
        Assert.False(notice.Update(problem: true)); // once a run
        Assert.Equal("something else", Toast.instance.toastText.Text);
    }
}
