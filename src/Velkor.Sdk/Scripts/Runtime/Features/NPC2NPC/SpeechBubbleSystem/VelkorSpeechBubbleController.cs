using Velkor.Engine;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>
/// Shows a group character's lines in one copy of a bubble template, a child of the character, following the
/// controller's show and hide events. Added to the character for the length of a group conversation. Main thread.
/// </summary>
public sealed class VelkorSpeechBubbleController : Behaviour
{
    private VelkorGroupNPCController? _velkorGroupNPC;
    private NPCSpeechBubble? _speechBubble;

    /// <summary>Makes the bubble from <paramref name="speechBubbleDisplay"/> once; later calls change nothing.</summary>
    public void Initialize(NPCSpeechBubble speechBubbleDisplay, VelkorGroupNPCController velkorGroupNPC)
    {
        ArgumentNullException.ThrowIfNull(speechBubbleDisplay);
        ArgumentNullException.ThrowIfNull(velkorGroupNPC);
        if (_speechBubble is not null)
        {
            return;
        }

        // Templates are kept hidden; the copy is shown, with its canvas off until the first line.
        var copy = World.Instantiate(speechBubbleDisplay.SceneObject, SceneObject);
        copy.SetActive(true);
        _speechBubble = copy.GetComponent<NPCSpeechBubble>() ?? throw new ArgumentException(
            "The speech bubble template lost its NPCSpeechBubble in the copy.", nameof(speechBubbleDisplay));
        _speechBubble.HideSpeechBubble();
        _velkorGroupNPC = velkorGroupNPC;
        _velkorGroupNPC.ShowSpeechBubble += VelkorNPC_ShowSpeechBubble;
        _velkorGroupNPC.HideSpeechBubble += VelkorNPC_HideSpeechBubble;
    }

    public void VelkorNPC_ShowSpeechBubble(string text) => _speechBubble?.ShowSpeechBubble(text);

    public void VelkorNPC_HideSpeechBubble() => _speechBubble?.HideSpeechBubble();

    protected override void OnDestroy()
    {
        if (_velkorGroupNPC is not null)
        {
            _velkorGroupNPC.ShowSpeechBubble -= VelkorNPC_ShowSpeechBubble;
            _velkorGroupNPC.HideSpeechBubble -= VelkorNPC_HideSpeechBubble;
        }

        if (_speechBubble is not null && !_speechBubble.SceneObject.IsDestroyed)
        {
            _speechBubble.SceneObject.Destroy();
        }

        _speechBubble = null;
    }
}
