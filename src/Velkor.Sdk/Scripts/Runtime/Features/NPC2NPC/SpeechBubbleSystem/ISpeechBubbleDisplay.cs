namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>Something that shows a character's current line above it.</summary>
public interface ISpeechBubbleDisplay
{
    void ShowSpeechBubble(string text);

    void HideSpeechBubble();
}
