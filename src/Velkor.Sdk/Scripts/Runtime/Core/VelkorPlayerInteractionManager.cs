using System.Collections;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.Features.NPC2NPC;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.Crosshair;
using Velkor.Scripts.UI.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts;

/// <summary>
/// Turns the player's keys and typed text into calls on one character: push-to-talk and text sending while the
/// character is active, and a submit listener on the current chat view's text field.
/// </summary>
public sealed class VelkorPlayerInteractionManager : Behaviour
{
    private VelkorChatUIHandler? _velkorChatUIHandler;
    private VelkorCrosshairHandler? _velkorCrosshairHandler;
    private VelkorNPC? _velkorNPC;
    private InputField? _currentInputField;
    private VelkorInputManager? _inputManager;
    private bool _stopHandlingInput;
    private readonly List<InputField> _inputFieldsFound = [];

    /// <exception cref="ArgumentException">The character, the crosshair or the chat view handler is missing.</exception>
    /// <exception cref="InvalidOperationException">The scene has no <see cref="VelkorInputManager"/>.</exception>
    public void Initialize(VelkorNPC? velkorNPC, VelkorCrosshairHandler? velkorCrosshairHandler, VelkorChatUIHandler? velkorChatUIHandler)
    {
        _velkorNPC = velkorNPC.IsAlive() ? velkorNPC : throw new ArgumentException(
            "A player interaction needs its character.", nameof(velkorNPC));
        _velkorCrosshairHandler = velkorCrosshairHandler.IsAlive() ? velkorCrosshairHandler : throw new ArgumentException(
            "The scene needs a VelkorCrosshairHandler for its characters.", nameof(velkorCrosshairHandler));
        _velkorChatUIHandler = velkorChatUIHandler.IsAlive() ? velkorChatUIHandler : throw new ArgumentException(
            "The scene needs a VelkorChatUIHandler for its characters.", nameof(velkorChatUIHandler));
        _inputManager = VelkorInputManager.Instance.IsAlive() ? VelkorInputManager.Instance
            : throw new InvalidOperationException("VelkorInputManager instance not found.");
    }

    /// <summary>The per-frame input step; called by the character.</summary>
    public void UpdateUserInput()
    {
        if (_velkorNPC is null || _inputManager is null)
        {
            return;
        }

        // A takeover already started this frame's voice turn; the talk key must not start a second one.
        if (!UIUtilities.IsAnyInputFieldFocused() && HandleNPCInteraction())
        {
            return;
        }

        if (_velkorNPC.isCharacterActive)
        {
            HandleTextInput();
            HandleVoiceInput();
        }
    }

    /// <summary>Points the character's current attention at the interactable under the crosshair.</summary>
    public void UpdateActionConfig()
    {
        if (_velkorNPC?.ActionConfig is { } actionConfig && _velkorCrosshairHandler.IsAlive())
        {
            actionConfig.CurrentAttentionObject = _velkorCrosshairHandler.FindPlayerReferenceObject();
        }
    }

    /// <summary>The first interactable text field below the current chat view's canvas group, or none.</summary>
    public InputField? FindActiveInputField()
    {
        var canvasGroup = _velkorChatUIHandler?._currentUIImplementation?.GetCanvasGroup();
        if (!canvasGroup.IsAlive())
        {
            return null;
        }

        // Looked up every frame: one list is kept for it.
        canvasGroup.SceneObject.GetComponentsInChildren(_inputFieldsFound, includeInactive: true);
        foreach (var field in _inputFieldsFound)
        {
            if (field.IsInteractable())
            {
                return field;
            }
        }

        return null;
    }

    protected override void OnStart() => StartRoutine(WatchForInputSubmission());

    protected override void OnDestroy()
    {
        UnsubscribeFromInputFieldEvents();
        _stopHandlingInput = true;
    }

    /// <summary>
    /// The talk key on this character, under the camera's ray, while it talks with another: ends that conversation
    /// (which makes it the active character) and starts a voice turn. Whether it took the character over.
    /// </summary>
    private bool HandleNPCInteraction()
    {
        if (GetComponent<VelkorGroupNPCController>() is not { IsInConversationWithAnotherNPC: true } controller ||
            VelkorNPCManager.Instance?.nearbyNPC != _velkorNPC || !_inputManager!.WasTalkKeyPressed())
        {
            return false;
        }

        NPC2NPCConversationManager.Instance?.EndConversation(controller);
        _velkorNPC!.InterruptCharacterSpeech();
        _velkorNPC.StartListening();
        return true;
    }

    private void HandleTextInput()
    {
        if (!_currentInputField.IsAlive() || !_currentInputField.IsFocused)
        {
            return;
        }

        if (_inputManager!.WasTextSendKeyPressed())
        {
            HandleInputSubmission(_currentInputField.Text);
        }
        else if (_inputManager.WasCursorLockKeyPressed())
        {
            ClearInputField();
        }
    }

    private void HandleVoiceInput()
    {
        bool fieldFocused = UIUtilities.IsAnyInputFieldFocused();
        if (_inputManager!.WasTalkKeyPressed() && !fieldFocused)
        {
            _velkorNPC!.InterruptCharacterSpeech();
            UpdateActionConfig();
            _velkorNPC.StartListening();
        }
        else if (_inputManager.WasTalkKeyReleased() && !fieldFocused && _velkorNPC!.isCharacterActive &&
                 !(_currentInputField.IsAlive() && _currentInputField.IsFocused))
        {
            VelkorGRPCAPI.Instance?.StopRecordAudio();
        }
    }

    private void HandleInputSubmission(string input)
    {
        if (_velkorNPC is not { isCharacterActive: true })
        {
            return;
        }

        _velkorNPC.SendTextDataAsync(input);
        _velkorChatUIHandler?.SendPlayerText(input);
        ClearInputField();
    }

    private void ClearInputField()
    {
        if (_currentInputField.IsAlive())
        {
            _currentInputField.Text = "";
            _currentInputField.DeactivateInputField();
        }
    }

    private IEnumerator WatchForInputSubmission()
    {
        while (!_stopHandlingInput)
        {
            UpdateCurrentInputField(FindActiveInputField());
            yield return null;
        }
    }

    private void UpdateCurrentInputField(InputField? inputFieldInScene)
    {
        if (inputFieldInScene is null || inputFieldInScene == _currentInputField)
        {
            return;
        }

        UnsubscribeFromInputFieldEvents();
        _currentInputField = inputFieldInScene;
        _currentInputField.OnSubmit.AddListener(HandleInputSubmission);
    }

    private void UnsubscribeFromInputFieldEvents() => _currentInputField?.OnSubmit.RemoveListener(HandleInputSubmission);
}
