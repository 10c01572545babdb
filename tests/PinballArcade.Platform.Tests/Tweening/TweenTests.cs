/*
 * Steps a headless scene by hand and reads the target's scale to check how Tween.ScaleTo moves it:
 * its easing, a newer tween replacing an older one, and its ties to game time and to the scene.
 * The harness holds two scenes, one with the target and an empty one to switch to.
 */
using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Tweening;

namespace PinballArcade.Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly SceneHarness _h = Harness.With(("s", s => s.CreateObject("Target")), ("other", _ => { }));

    public TweenTests() => _h.Load("s");

    public void Dispose() => _h.Dispose();

    private GameObject Target => _h.FindObject("Target");

    [Fact]
    public void A_scale_eases_from_where_it_is_to_its_target_over_its_time_and_lands_exactly()
    {
        Target.LocalScale = new Vector3(1f, 1f, 1f);
        var handle = Tween.ScaleTo(Target, new Vector3(1.2f, 1.2f, 0f), 0.25f);
        var seen = new List<float>();
        // Fifteen steps make up the 0.25 seconds at 60 steps a second, so the last one must land
        // on the target.
        for (int i = 0; i < 15; i++)
        {
            _h.Step();
            seen.Add(Target.LocalScale.X);
        }

        Assert.Equal(new Vector3(1.2f, 1.2f, 0f), Target.LocalScale);
        Assert.False(handle.IsRunning);

        // Rising all the way, slower at both ends than in the middle.
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1]);
        }

        Assert.True(seen[7] - seen[6] > seen[1] - seen[0]);
        Assert.True(seen[7] - seen[6] > seen[14] - seen[13]);
        // After 7 of 15 steps the scale is just short of halfway, near 1.1 on the way from 1 to
        // 1.2.
        Assert.InRange(seen[6], 1.08f, 1.12f);
    }

    [Fact]
    public void The_latest_scale_wins_over_one_still_running()
    {
        Tween.ScaleTo(Target, new Vector3(3f, 3f, 1f), 1f);
        _h.Advance(0.5);
        Tween.ScaleTo(Target, new Vector3(0.5f, 0.5f, 1f), 0.2f);
        // Long enough for the first tween to have ended too; had it kept running, it would have
        // left the scale at 3.
        _h.Advance(2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), Target.LocalScale);
    }

    [Fact]
    public void A_tween_stands_still_with_game_time_and_ends_with_its_scene()
    {
        var overlay = new StillOverlay();
        Tween.ScaleTo(Target, new Vector3(2f, 2f, 1f), 0.5f);
        _h.Advance(0.1);
        var before = Target.LocalScale;
        _h.Host.Overlay = overlay;
        // Sixty steps outlast the half-second tween, so any progress under the overlay would show.
        _h.Step(60);
        Assert.Equal(before, Target.LocalScale);
        _h.Host.Overlay = null;
        _h.Advance(0.5);
        Assert.Equal(new Vector3(2f, 2f, 1f), Target.LocalScale);

        // The object is held in a local because the Target property searches the harness again,
        // and the scene is about to change.
        var target = Target;
        Tween.ScaleTo(target, Vector3.One, 1f);
        _h.Host.RequestScene("other");
        _h.Step();
        _h.Advance(2);
        Assert.Equal(0, _h.Scene.RunningSequences);
        // The scale set out from 2 towards 1; staying above 1.5 shows that the tween stopped with
        // its scene.
        Assert.True(target.LocalScale.X > 1.5f);
    }

    [Fact]
    public void A_time_of_zero_scales_at_once()
    {
        Tween.ScaleTo(Target, new Vector3(4f, 4f, 4f), 0f);
        Assert.Equal(new Vector3(4f, 4f, 4f), Target.LocalScale);
    }

    private sealed class StillOverlay : IModalOverlay
    {
        public bool IsOpen => true;

        public bool Visible => true;

        public void HandleInput(InputState input, Screen screen)
        {
        }

        public IReadOnlyList<ScreenItem> Items(Screen screen) => [];
    }
}
