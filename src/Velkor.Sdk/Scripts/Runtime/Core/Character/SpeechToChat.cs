using Velkor.Engine;

namespace Velkor.Scripts.Character;

/// <summary>
/// Shows what a character says in the chat view: each clip's transcript as the audio manager begins to play it, while
/// the character is the active one and the scene has a chat view. Main thread.
/// </summary>
internal sealed class SpeechToChat(VelkorNPC npc, SceneLinks scene)
{
    /// <summary>The audio manager's transcript listener.</summary>
    public void OnTranscript(string transcript)
    {
        if (npc.isCharacterActive && scene.ChatView.IsAlive())
        {
            scene.ChatView.SendCharacterText(npc.characterName, transcript);
        }
    }
}
