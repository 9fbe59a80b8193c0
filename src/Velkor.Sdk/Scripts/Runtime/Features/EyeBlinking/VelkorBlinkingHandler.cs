using System.Collections;
using System.Text.RegularExpressions;
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Engine.Routines;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.EyeBlinking;

/// <summary>
/// Makes a character blink at random intervals through two eyelid blend shapes of its face mesh. The shapes are found
/// by their names once; their indices are kept per character name in the persisted key-value store, so later runs
/// skip the search. Main thread only.
/// </summary>
public sealed class VelkorBlinkingHandler : Behaviour
{
    public const string LeftEyelidKeySuffix = "LeftEyelid";
    public const string RightEyelidKeySuffix = "RightEyelid";
    public const int Unset = -1;

    private static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(100);
    private static readonly Regex FaceMeshName = new("(.*_Head|CC_Base_Body)", RegexOptions.None, PatternTimeout);
    private static readonly Regex LeftEyelidName = new("(eye).*(blink).*(l|left)", RegexOptions.None, PatternTimeout);
    private static readonly Regex RightEyelidName = new("(eye).*(blink).*(r|right)", RegexOptions.None, PatternTimeout);

    /// <summary>The face mesh; when none is set, the first direct child named like a head that carries one.</summary>
    public SkinnedMeshRenderer? faceSkinnedMeshRenderer;

    public int indexOfLeftEyelid = Unset;

    public int indexOfRightEyelid = Unset;

    /// <summary>The eyelid weight of a closed eye, in the mesh's weight scale.</summary>
    public float maxBlendshapeWeight = 1.0f;

    /// <summary>Bounds of one blink phase (closing, closed, opening) in seconds, 0.1 to 1.</summary>
    public float minBlinkDuration = 0.2f;

    public float maxBlinkDuration = 0.3f;

    /// <summary>Bounds of the pause between blinks in seconds, 1 to 10.</summary>
    public float minBlinkInterval = 2.0f;

    public float maxBlinkInterval = 3.0f;

    private WaitUntil? _waitUntilResume;
    private float _resumeAt;

    /// <summary>Sets both eyelids to one weight, the left first.</summary>
    public void SetEyelidsBlendShapeWeight(float weight)
    {
        faceSkinnedMeshRenderer!.SetBlendShapeWeight(indexOfLeftEyelid, weight);
        faceSkinnedMeshRenderer.SetBlendShapeWeight(indexOfRightEyelid, weight);
    }

    /// <summary>The validation step, run when the configured values are edited: each upper bound at least its lower one.</summary>
    public void OnValidate()
    {
        maxBlinkDuration = Math.Max(maxBlinkDuration, minBlinkDuration);
        maxBlinkInterval = Math.Max(maxBlinkInterval, minBlinkInterval);
    }

    protected override void OnStart()
    {
        if (GetComponent<VelkorNPC>() is not { } npc)
        {
            // The indices are kept under the character's name; without a character there is nothing to blink for.
            return;
        }

        var store = World.Services.Settings;
        var leftKey = npc.characterName + LeftEyelidKeySuffix;
        var rightKey = npc.characterName + RightEyelidKeySuffix;
        if (indexOfLeftEyelid == Unset)
        {
            indexOfLeftEyelid = store.GetInt(leftKey, Unset);
        }

        if (indexOfRightEyelid == Unset)
        {
            indexOfRightEyelid = store.GetInt(rightKey, Unset);
        }

        faceSkinnedMeshRenderer ??= GetSkinnedMeshRendererWithRegex(SceneObject);
        if (faceSkinnedMeshRenderer is null)
        {
            Logger.Error("No SkinnedMeshRenderer found with matching name.", Logger.LogCategory.Character);
            return;
        }

        if (indexOfLeftEyelid == Unset || indexOfRightEyelid == Unset)
        {
            FindEyelidShapes(store, leftKey, rightKey);
        }

        if (indexOfLeftEyelid == Unset || indexOfRightEyelid == Unset)
        {
            Logger.Error("Left and/or Right eyelid blend shapes not found!", Logger.LogCategory.Character);
            return;
        }

        StartRoutine(Blink());
    }

    /// <summary>The first direct child whose name looks like a face mesh and that carries a skinned mesh.</summary>
    private static SkinnedMeshRenderer? GetSkinnedMeshRendererWithRegex(SceneObject character)
    {
        foreach (var child in character.Children)
        {
            if (FaceMeshName.IsMatch(child.Name) && child.GetComponent<SkinnedMeshRenderer>() is { } mesh)
            {
                return mesh;
            }
        }

        return null;
    }

    private void FindEyelidShapes(Velkor.Engine.Settings.ISettingsStore store, string leftKey, string rightKey)
    {
        var face = faceSkinnedMeshRenderer!;
        bool found = false;
        for (int index = 0; index < face.BlendShapeCount; index++)
        {
            var name = face.GetBlendShapeName(index).ToLowerInvariant();
            if (indexOfLeftEyelid == Unset && LeftEyelidName.IsMatch(name))
            {
                indexOfLeftEyelid = index;
                store.SetInt(leftKey, index);
                found = true;
            }
            else if (indexOfRightEyelid == Unset && RightEyelidName.IsMatch(name))
            {
                indexOfRightEyelid = index;
                store.SetInt(rightKey, index);
                found = true;
            }
        }

        if (found)
        {
            // The store reaches its file only when asked to; the next run should skip this search.
            store.Save();
        }
    }

    /// <summary>Closes, holds and opens the eyes over three equal phases, then waits; forever.</summary>
    private IEnumerator Blink()
    {
        // One wait object for every pause, so that blinking allocates nothing once it runs.
        _waitUntilResume = new WaitUntil(() => Time.TimeSinceStart >= _resumeAt);
        var random = World.Services.Random;
        float closed = maxBlendshapeWeight;
        while (true)
        {
            float duration = random.Range(minBlinkDuration, maxBlinkDuration);
            float interval = random.Range(minBlinkInterval, maxBlinkInterval);

            for (float t = 0f; t < duration; t += Time.DeltaTime)
            {
                SetEyelidsBlendShapeWeight(t / duration * closed);
                yield return null;
            }

            SetEyelidsBlendShapeWeight(closed);
            yield return WaitFor(duration);

            for (float t = 0f; t < duration; t += Time.DeltaTime)
            {
                SetEyelidsBlendShapeWeight(closed - t / duration * closed);
                yield return null;
            }

            SetEyelidsBlendShapeWeight(0f);
            yield return WaitFor(interval);
        }
    }

    private WaitUntil WaitFor(float seconds)
    {
        _resumeAt = Time.TimeSinceStart + seconds;
        return _waitUntilResume!;
    }
}
