using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.Extensions;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.Chat;

/// <summary>
/// The common part of the three chat views: the view's copy of its template, showing and hiding it, and the
/// recording marker that lights up while the microphone records.
/// </summary>
/// <remarks>
/// The handler drives the component on the template; that component copies the template in <see cref="Initialize"/>
/// and writes all text into the copy. The copy carries a second instance of the view, whose only work is the
/// recording marker of its start step.
/// </remarks>
public abstract class ChatUIBase : Behaviour, IChatUI
{
    /// <summary>The object inside the template whose image is the recording marker.</summary>
    public SceneObject? recordingMarker;

    private readonly List<Character> _characters = [];
    private Image? _recordingMarkerImage;
    private float _markerInitialAlpha;
    private VelkorGRPCAPI? _speakingSource;

    /// <summary>The view's copy of its template; none until <see cref="Initialize"/>.</summary>
    public SceneObject? UIInstance { get; protected set; }

    public abstract void Initialize(SceneObject uiPrefab);

    public virtual void ActivateUI() => SetUIActive(true);

    public virtual void DeactivateUI() => SetUIActive(false);

    public abstract void SendCharacterText(string charName, string text, Color characterTextColor);

    public abstract void SendPlayerText(string playerName, string text, Color playerTextColor);

    public CanvasGroup? GetCanvasGroup() => UIInstance?.GetComponent<CanvasGroup>();

    public void AddCharacter(Character character)
    {
        if (!HasCharacter(character.characterName))
        {
            _characters.Add(character);
        }
    }

    public bool HasCharacter(string characterName) =>
        _characters.Exists(c => string.Equals(c.characterName, characterName, StringComparison.Ordinal));

    public void SetRecordingMarkerActive(bool isActive)
    {
        if (!recordingMarker.IsAlive())
        {
            Logger.Error("The recording marker object of " + GetType().Name + " is not assigned.", Logger.LogCategory.Character);
            return;
        }

        recordingMarker.SetActive(isActive);
    }

    /// <summary>Full alpha while the player speaks, the marker's own alpha otherwise.</summary>
    public void OnPlayerSpeakingChanged(bool isSpeaking)
    {
        if (!_recordingMarkerImage.IsAlive())
        {
            Logger.Error("Image component not found on recording marker.", Logger.LogCategory.Character);
            return;
        }

        _recordingMarkerImage.WithColorValue(a: isSpeaking ? 1f : _markerInitialAlpha);
    }

    protected override void OnStart()
    {
        SetupMarkerImage();
        SetRecordingMarkerActive(true);
        _speakingSource = VelkorGRPCAPI.Instance;
        if (_speakingSource is not null)
        {
            _speakingSource.OnPlayerSpeakingChanged += OnPlayerSpeakingChanged;
        }
    }

    // The session outlives no view in practice, but a destroyed view must not stay subscribed to it.
    protected override void OnDestroy()
    {
        if (_speakingSource is not null)
        {
            _speakingSource.OnPlayerSpeakingChanged -= OnPlayerSpeakingChanged;
        }
    }

    protected void SetUIActive(bool isActive)
    {
        if (!UIInstance.IsAlive())
        {
            Logger.Error("The copy of the " + GetType().Name + " template is not assigned; initialize the view first.",
                Logger.LogCategory.Character);
            return;
        }

        UIInstance.SetActive(isActive);
    }

    /// <summary>A copy of the template with no parent, hidden by the caller once its parts are found.</summary>
    protected SceneObject CopyTemplate(SceneObject uiPrefab) => UIInstance = World.Instantiate(uiPrefab);

    /// <summary>The child of that name, or a failure that names what the template lacks.</summary>
    protected static SceneObject RequireChild(SceneObject parent, string childName) =>
        parent.FindChild(childName) ?? throw new InvalidOperationException(
            $"The chat view template has no child \"{childName}\" under \"{parent.Name}\".");

    /// <summary>The label on the object, or a failure that names what the template lacks.</summary>
    protected static Label RequireLabel(SceneObject sceneObject) =>
        sceneObject.GetComponent<Label>() ?? throw new InvalidOperationException(
            $"The chat view template's \"{sceneObject.Name}\" has no text component.");

    /// <summary>"&lt;color=#" + hex + "&gt;" + name + "&lt;/color&gt;: " + text: the label form of the two single-line views.</summary>
    protected static string ColoredLine(string hex, string speakerName, string text) =>
        "<color=#" + hex + ">" + speakerName + "</color>: " + text;

    private void SetupMarkerImage()
    {
        if (!recordingMarker.IsAlive())
        {
            throw new InvalidOperationException("Recording Marker Image cannot be null, please assign an image for it");
        }

        _recordingMarkerImage = recordingMarker.GetComponent<Image>() ?? throw new InvalidOperationException(
            "Recording Marker does not have an Image Component attached, system cannot work without it");
        _markerInitialAlpha = _recordingMarkerImage.Color.A;
    }
}
