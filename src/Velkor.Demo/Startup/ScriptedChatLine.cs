using Velkor.Engine;
using Velkor.Engine.Input;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Startup;


/// <summary>
/// Sends one line as if the user typed it: waits until a character is active with its session id and the chat field
/// is there, focuses the field, and lets <see cref="ScriptedLineInput"/> type the line and press Enter.
/// </summary>
internal sealed class ScriptedChatLine : Behaviour
{
    public string line = "";

    private ScriptedLineInput? _input;
    private bool _started;

    /// <summary>True once the line has been typed and Enter released.</summary>
    public bool IsSent => _input is { IsDone: true };

    /// <summary>Adds the scripted line to the scene, in front of the engine's current input devices.</summary>
    public static ScriptedChatLine Add(World world, string line)
    {
        var input = InputSystem.Of(world);
        var scripted = new ScriptedLineInput(input.Source);
        input.Source = scripted;
        var component = world.CreateObject("Scripted Chat Line").AddComponent<ScriptedChatLine>();
        component.line = line;
        component._input = scripted;
        return component;
    }

    protected override void OnUpdate()
    {
        if (_started || _input is null || VelkorNPCManager.Instance?.activeVelkorNPC is not { } npc)
        {
            return;
        }

        // Sent before its session id arrives, the line would start a conversation of its own.
        if (npc.initializeSessionID && npc.sessionID == VelkorNPC.NoSession)
        {
            return;
        }

        var field = World.FindAll<InputField>().FirstOrDefault(candidate => candidate.Interactable);
        if (field is null)
        {
            return;
        }

        field.ActivateInputField();
        _input.Type(line);
        _started = true;
    }
}
