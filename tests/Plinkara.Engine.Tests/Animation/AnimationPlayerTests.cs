/*
 * Drives the `Animation` component through a real `Runtime` that is stepped by hand, then checks
 * the object's position, the playing flag and the state's time after an exact number of frames.
 * `SlideIn` builds the usual clip, `Player` puts clips on a new object, and `Run` advances the
 * runtime in 0.02 s frames. Expected positions are therefore plain arithmetic on the frame count.
 * Each test makes its own runtime, so no time or playback state carries over between tests.
 */
using System.Numerics;
using Plinkara.Engine.Animation;
using AnimationPlayer = Plinkara.Engine.Animation.Animation;

namespace Plinkara.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnComponentException = true });

    /// <summary>Half a second sliding 10 m along +X: 25 frames of 0.4 m.</summary>
    private static AnimationClip SlideIn(WrapMode mode = WrapMode.Once) =>
        new AnimationClip("SlideIn", 0.5f, mode).AddPosition("", new(0f, Vector3.Zero), new(0.5f, new Vector3(10, 0, 0)));

    private static AnimationPlayer Player(Runtime rt, string name = "panel", params AnimationClip[] clips)
    {
        var anim = new GameObject(rt, name).AddComponent<AnimationPlayer>();
        // Automatic play is on by default, so it is switched off here and playback starts only
        // where a test calls `Play`.
        anim.PlayAutomatically = false;
        foreach (var c in clips) anim.AddClip(c);
        return anim;
    }

    private static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(0.02f);
    }

    [Fact]
    public void Play_Once_EndsOnTheLastPoseStopsAndRewinds()
    {
        var rt = NewRuntime();
        var anim = Player(rt, clips: SlideIn());
        Assert.True(anim.Play("SlideIn"));

        // 24 frames make 0.48 s, and 0.48 / 0.5 of 10 m is 9.6 m. The 25th frame reaches the
        // clip's end.
        Run(rt, 24);
        Assert.True(anim.IsPlaying);
        Assert.Equal(9.6f, anim.Transform.LocalPosition.X, 3);

        Run(rt, 1);
        Assert.False(anim.IsPlaying);
        Assert.Equal(10f, anim.Transform.LocalPosition.X, 4);
        // The state's time goes back to 0 while the object keeps the end pose, so time and
        // position disagree on purpose after a finished clip.
        Assert.Equal(0f, anim["SlideIn"]!.Time);
    }

    [Fact]
    public void Play_BackwardsFromTheEnd_SlidesOutAndEndsAtTimeZero()
    {
        var rt = NewRuntime();
        var anim = Player(rt, clips: SlideIn());
        var state = anim["SlideIn"]!;
        state.Speed = -1f;
        // A negative speed needs a start at the end of the clip. The first frame then goes from
        // 0.5 to 0.48 s, which is 9.6 m and 0.96 of the length.
        state.Time = state.Length;
        anim.Play("SlideIn");

        Run(rt, 1);
        Assert.Equal(9.6f, anim.Transform.LocalPosition.X, 3);
        Assert.Equal(0.96f, state.NormalizedTime, 3);
        Run(rt, 23);
        Assert.True(anim.IsPlaying);

        Run(rt, 1);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, anim.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, state.Time);
    }

    [Fact]
    public void UseUnscaledTime_AtTimeScaleZero_OnlyTheUnscaledPlayerAdvances()
    {
        var rt = NewRuntime();
        var menu = Player(rt, "menu", SlideIn());
        menu.UseUnscaledTime = true;
        var world = Player(rt, "world", SlideIn());
        menu.Play("SlideIn");
        world.Play("SlideIn");
        rt.Clock.TimeScale = 0f;

        // Ten unscaled frames are 0.2 s, or 4 m. The other player gets no time at all, yet still
        // counts as playing.
        Run(rt, 10);

        Assert.Equal(4f, menu.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, world.Transform.LocalPosition.X);
        Assert.True(world.IsPlaying);
    }

    [Fact]
    public void PlayAutomatically_DefaultClipThenQueuedClip_PlayInTurn()
    {
        var rt = NewRuntime();
        var back = new AnimationClip("Back", 0.2f).AddPosition("", new(0f, new Vector3(10, 0, 0)), new(0.2f, new Vector3(10, 5, 0)));
        var go = new GameObject(rt, "door");
        AnimationPlayer anim = null!;
        rt.Build(() =>
        {
            anim = go.AddComponent<AnimationPlayer>();
            anim.Clip = SlideIn();
            anim.AddClip(back);
        });
        Run(rt, 1);
        Assert.True(anim.IsPlayingClip("SlideIn"));
        Assert.True(anim.PlayQueued("Back"));

        // With the frame already run this makes 25, the full half second of the slide, so the
        // queued clip takes over here. Its 0.2 s then need 10 frames.
        Run(rt, 24);
        Assert.True(anim.IsPlayingClip("Back"));
        Assert.False(anim.IsPlayingClip("SlideIn"));
        Run(rt, 10);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(10, 5, 0), anim.Transform.LocalPosition);
    }

    [Fact]
    public void Events_FireOncePerCrossing_AlsoAcrossLoopsAndAtTheEnds()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        var loop = SlideIn(WrapMode.Loop);
        // The length is stretched past the last key at 0.5 s, so one pass takes a second and the
        // event is crossed at 0.5, 1.5 and 2.5 s.
        loop.Length = 1f;
        loop.AddEvent(0.5f, _ => calls.Add("half"));
        var once = new AnimationClip("Once", 1f)
            .AddEvent(1f, go => calls.Add("end " + go.Name))
            .AddEvent(0f, _ => calls.Add("start"));
        var looper = Player(rt, "looper", loop);
        var single = Player(rt, "single", once);
        looper.Play("SlideIn");
        single.Play("Once");

        Run(rt, 150);   // three seconds

        Assert.Equal(3, calls.FindAll(c => c == "half").Count);
        // The end event was added before the start event, so this order shows that events fire by
        // their time and not by the order of adding.
        Assert.Equal(new[] { "start", "end single" }, calls.FindAll(c => c != "half"));
    }
}
