using System.Collections;
using Velkor.Engine;
using Velkor.Engine.Routines;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>
/// Fades the alpha of canvas groups, one fade at a time: each start stops the fade that runs. Every fade tests the
/// alpha this component wrote last, never the group's own, so a fade always starts at the beginning of its range and
/// one that would start past its end finishes at once.
/// </summary>
public sealed class FadeCanvas : Behaviour
{
    private float _currentAlpha;

    /// <summary>Raised when a fade, or a two-part fade as a whole, runs to its end; a stopped fade raises nothing.</summary>
    public event Action? OnCurrentFadeCompleted;

    public void StartFadeIn(CanvasGroup canvasGroup, float duration) => Restart(FadeIn(canvasGroup, duration));

    public void StartFadeOut(CanvasGroup canvasGroup, float duration) => Restart(FadeOut(canvasGroup, duration));

    public void StartFadeInFadeOutWithGap(CanvasGroup canvasGroup, float fadeInDuration, float fadeOutDuration, float gapDuration) =>
        Restart(FadeInFadeOutWithGap(canvasGroup, fadeInDuration, fadeOutDuration, gapDuration));

    /// <summary>Fades out, waits, fades in; the fade-in duration comes first here as well.</summary>
    public void StartFadeOutFadeInWithGap(CanvasGroup canvasGroup, float fadeInDuration, float fadeOutDuration, float gapDuration) =>
        Restart(FadeOutFadeInWithGap(canvasGroup, fadeInDuration, fadeOutDuration, gapDuration));

    private void Restart(IEnumerator fade)
    {
        StopAllRoutines();
        StartRoutine(fade);
    }

    private IEnumerator FadeIn(CanvasGroup canvasGroup, float duration)
    {
        yield return FadeInSteps(canvasGroup, duration);
        OnCurrentFadeCompleted?.Invoke();
    }

    private IEnumerator FadeOut(CanvasGroup canvasGroup, float duration)
    {
        yield return FadeOutSteps(canvasGroup, duration);
        OnCurrentFadeCompleted?.Invoke();
    }

    private IEnumerator FadeInFadeOutWithGap(CanvasGroup canvasGroup, float fadeInDuration, float fadeOutDuration, float gapDuration)
    {
        yield return FadeInSteps(canvasGroup, fadeInDuration);
        yield return new WaitSeconds(gapDuration);
        yield return FadeOutSteps(canvasGroup, fadeOutDuration);
        OnCurrentFadeCompleted?.Invoke();
    }

    private IEnumerator FadeOutFadeInWithGap(CanvasGroup canvasGroup, float fadeInDuration, float fadeOutDuration, float gapDuration)
    {
        yield return FadeOutSteps(canvasGroup, fadeOutDuration);
        yield return new WaitSeconds(gapDuration);
        yield return FadeInSteps(canvasGroup, fadeInDuration);
        OnCurrentFadeCompleted?.Invoke();
    }

    // The values are written unclamped: the last step lands just past the range, which is what ends the loop.
    private IEnumerator FadeInSteps(CanvasGroup canvasGroup, float duration)
    {
        float elapsed = 0f;
        while (_currentAlpha <= 1f)
        {
            Write(canvasGroup, elapsed / duration);
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    private IEnumerator FadeOutSteps(CanvasGroup canvasGroup, float duration)
    {
        float elapsed = 0f;
        while (_currentAlpha >= 0f)
        {
            Write(canvasGroup, 1f - elapsed / duration);
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    private void Write(CanvasGroup canvasGroup, float alpha)
    {
        _currentAlpha = alpha;
        if (canvasGroup.IsAlive())
        {
            canvasGroup.Alpha = alpha;
        }
    }
}
