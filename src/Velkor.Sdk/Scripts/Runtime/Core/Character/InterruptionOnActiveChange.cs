namespace Velkor.Scripts.Character;

/// <summary>
/// Interrupts a character's speech when the player talks to another character: the active character changed to
/// another one in the frame the talk key was pressed, and this one is in no group conversation. A character that is
/// merely no longer active keeps its queued replies. Main thread.
/// </summary>
internal sealed class InterruptionOnActiveChange(VelkorNPC npc)
{
    /// <summary>The active-character selector's listener.</summary>
    public void OnActiveNPCChanged(VelkorNPC? newActiveNPC)
    {
        if (newActiveNPC != npc && !npc.IsInConversationWithAnotherNPC && VelkorInputManager.Instance is { } input &&
            input.WasTalkKeyPressed())
        {
            npc.InterruptCharacterSpeech();
        }
    }
}
