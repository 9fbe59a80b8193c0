using Service;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.Chat;

/// <summary>
/// The thumbs-up and thumbs-down pair of one character line: it knows the interaction id of the line's reply, marks
/// the chosen thumb and sends the rating with the line's text. Every press sends one rating.
/// </summary>
public sealed class VelkorFeedbackHandler : Behaviour
{
    public Button? _thumbsUPButton;
    public Button? _thumbsDownButton;
    public SceneObject? _thumbsUPFill;
    public SceneObject? _thumbsDownFill;

    // Written by a receive loop's worker thread, read on the main thread: one whole reference each time.
    private string? _interactionID;
    private Label? _feedbackText;
    private VelkorGRPCAPI? _session;

    /// <summary>The interaction id the next press rates, or none yet.</summary>
    public string? InteractionID => Volatile.Read(ref _interactionID);

    /// <summary>The text from two characters after the first ':' (the label's name and ": " dropped); all of it without one.</summary>
    public static string RemoveBeforeColon(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            return text;
        }

        return colon + 2 <= text.Length ? text[(colon + 2)..] : "";
    }

    protected override void OnCreate() => _feedbackText = SceneObject.GetComponentInParent<Label>(includeInactive: true);

    protected override void OnEnable()
    {
        _session = VelkorGRPCAPI.Instance;
        if (_session is not null)
        {
            // A line is shown after its reply's id arrived, so the id to rate is the latest one of the character whose
            // line it is (the active one); listening for the first id from now on would give it the next reply's id.
            if (VelkorNPCManager.Instance?.activeVelkorNPC?.LastInteractionId is { Length: > 0 } latest)
            {
                Volatile.Write(ref _interactionID, latest);
            }
            else
            {
                _session.OnResultReceived += VelkorGRPCAPI_OnResultReceived;
            }
        }

        _thumbsUPButton?.OnClick.AddListener(ThumbsUpClicked);
        _thumbsDownButton?.OnClick.AddListener(ThumbsDownClicked);
    }

    protected override void OnDisable()
    {
        if (_session is not null)
        {
            _session.OnResultReceived -= VelkorGRPCAPI_OnResultReceived;
        }

        _thumbsUPButton?.OnClick.RemoveAllListeners();
        _thumbsDownButton?.OnClick.RemoveAllListeners();
        ShowFill(_thumbsUPFill, false);
        ShowFill(_thumbsDownFill, false);
    }

    private void VelkorGRPCAPI_OnResultReceived(GetResponseResponse result)
    {
        if (result.InteractionId.Length == 0)
        {
            return;
        }

        Volatile.Write(ref _interactionID, result.InteractionId);
        if (_session is not null)
        {
            _session.OnResultReceived -= VelkorGRPCAPI_OnResultReceived;
        }
    }

    private void ThumbsUpClicked() => OnFeedbackButtonClicked(_thumbsUPButton);

    private void ThumbsDownClicked() => OnFeedbackButtonClicked(_thumbsDownButton);

    private void OnFeedbackButtonClicked(Button? button)
    {
        if (button is not null && (button == _thumbsUPButton || button == _thumbsDownButton))
        {
            bool thumbsUP = button == _thumbsUPButton;
            World.RunUnawaited(() => SendFeedbackAsync(thumbsUP), "Rating a reply");
        }
    }

    private async Task SendFeedbackAsync(bool thumbsUP)
    {
        var interactionID = Volatile.Read(ref _interactionID);
        if (string.IsNullOrEmpty(interactionID))
        {
            Logger.Error("InteractionId is null or empty", Logger.LogCategory.Character);
            return;
        }

        HandleThumbsFill(thumbsUP);
        string feedbackText = RemoveBeforeColon(_feedbackText?.Text ?? "");
        if (VelkorGRPCAPI.Instance is { } session)
        {
            await session.SendFeedback(thumbsUP, interactionID, feedbackText);
        }
    }

    private void HandleThumbsFill(bool thumbsUP)
    {
        ShowFill(_thumbsUPFill, thumbsUP);
        ShowFill(_thumbsDownFill, !thumbsUP);
    }

    // When the line goes away its parts are destroyed in no set order, the fills perhaps before this pair.
    private static void ShowFill(SceneObject? fill, bool shown)
    {
        if (fill.IsAlive())
        {
            fill.SetActive(shown);
        }
    }
}
