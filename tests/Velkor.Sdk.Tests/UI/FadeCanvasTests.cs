/*
 * Checks the alpha that fades write frame by frame and how often the completion event fires. The
 * constructor creates one fade runner and one canvas group and counts completions; tests start a
 * fade, advance with Alphas and compare the series. Fades that follow one another on the same
 * runner influence each other, so several tests first run a fade-in to the end to reach a known
 * shown state.
 */
using Velkor.Engine.UI;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class FadeCanvasTests
{
    /// <summary>
    /// Each frame moves a fade by Dt divided by its duration, for example 0.1 / 0.5 = 0.2.
    /// </summary>
    private const float Dt = 0.1f;

    private readonly SdkScene _scene = new();
    private readonly FadeCanvas _fades;
    private readonly CanvasGroup _group;
    private int _completions;

    public FadeCanvasTests()
    {
        _fades = _scene.Add<FadeCanvas>("Fades");
        _group = _scene.Add<CanvasGroup>("Panel");
        _fades.OnCurrentFadeCompleted += () => _completions++;
        _scene.Step(dt: Dt);
    }

    /// <summary>The group's alpha after each of <paramref name="frames"/> frames.</summary>
    private float[] Alphas(int frames) => Enumerable.Range(0, frames).Select(_ =>
    {
        // Steps before reading, so the first element is the alpha after one frame. ToArray forces
        // the steps to run at once, which lets callers ignore the result and just pass time.
        _scene.Step(dt: Dt);
        return _group.Alpha;
    }).ToArray();

    [Fact]
    public void A_fade_in_rises_over_its_duration_and_completes_once_past_one()
    {
        _fades.StartFadeIn(_group, 0.5f);

        Assert.Equal(0f, _group.Alpha);
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f], Alphas(7), new FloatTolerance(1e-4f));
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void A_fade_in_after_a_finished_fade_in_completes_at_once_without_writing()
    {
        _fades.StartFadeIn(_group, 0.2f);
        Alphas(5);
        // A value no fade would leave behind, so any write by the second fade-in would show.
        _group.Alpha = 0.3f;

        _fades.StartFadeIn(_group, 0.2f);

        Assert.Equal(2, _completions);
        Assert.Equal(0.3f, _group.Alpha);
    }

    [Fact]
    public void A_fade_out_stops_a_half_done_fade_in_and_jumps_to_the_top_of_its_range()
    {
        _fades.StartFadeIn(_group, 1f);
        Alphas(5);
        Assert.Equal(0.5f, _group.Alpha, 1e-4f);

        _fades.StartFadeOut(_group, 0.5f);

        Assert.Equal(1f, _group.Alpha);
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f, 0f], Alphas(7), new FloatTolerance(1e-4f));
        // Only the fade-out counts; the fade-in stopped at 0.5 never reports completion.
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void A_fade_out_on_a_new_runner_first_shows_the_group_fully()
    {
        _group.Alpha = 0f;

        _fades.StartFadeOut(_group, 0.5f);

        Assert.Equal(1f, _group.Alpha);
    }

    [Fact]
    public void In_pause_out_on_a_shown_group_skips_the_fade_in_and_completes_once_at_the_end()
    {
        _fades.StartFadeIn(_group, 0.2f);
        Alphas(5);
        // The preparing fade-in has already counted one completion, so the counter restarts here.
        _completions = 0;

        _fades.StartFadeInFadeOutWithGap(_group, 0.2f, 0.4f, 1f);

        // The pause counts from the start; the fade-out's first step, in the frame the pause ends, writes 1 again.
        Assert.All(Alphas(10), alpha => Assert.Equal(1f, alpha));
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f, 0f], Alphas(6), new FloatTolerance(1e-4f));
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void Out_pause_in_hides_the_group_for_the_pause_then_shows_it_again()
    {
        _fades.StartFadeIn(_group, 0.2f);
        Alphas(5);
        _completions = 0;

        _fades.StartFadeOutFadeInWithGap(_group, 0.2f, 0.4f, 0.5f);

        // Falls by 0.1 / 0.4 = 0.25 per frame; after the pause the fade-in rises by 0.1 / 0.2 =
        // 0.5.
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f], Alphas(5), new FloatTolerance(1e-4f));
        Assert.All(Alphas(6), alpha => Assert.Equal(0f, alpha));
        Assert.Equal([0.5f, 1f, 1f, 1f], Alphas(4), new FloatTolerance(1e-4f));
        Assert.Equal(1, _completions);
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal but may differ in bits, so a constant hash is
        /// the one that never separates them.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
