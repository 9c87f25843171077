namespace Plinkara.Game.Tests.Player;

public sealed class BulletTimeTests
{
    [Theory]
    // time scale at the start, what sets it meanwhile (-1: nothing), the time scale at the end
    [InlineData(1f, -1f, 1f)]
    [InlineData(1f, 0f, 0f)] // the end dialogue paused the game: it stays paused
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0f, -1f, 0f)] // a paused game is never slowed, nor un-paused after
    public void BulletTime_RestoresTheScaleOnlyIfItStillHoldsTheSlowOne_AndNeverRaisesAZero(float start, float meanwhile, float end)
    {
        var s = PlayerScene.Create();
        s.Runtime.Clock.TimeScale = start;
        s.Player.ActivateBulletTime(0.5f);
        if (start > 0f) Assert.Equal(s.Player.bulletTimeScale, s.Runtime.Clock.TimeScale);
        else Assert.Equal(0f, s.Runtime.Clock.TimeScale);
        s.Host.Step(5);
        if (meanwhile >= 0f) s.Runtime.Clock.TimeScale = meanwhile;
        s.Host.Step((int)(1f / s.Host.FrameSeconds));
        Assert.Equal(end, s.Runtime.Clock.TimeScale);
    }
}
