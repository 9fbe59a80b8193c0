using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Chat;

/// <summary>One chat view style; the handler routes every line to the view in use.</summary>
public interface IChatUI
{
    void Initialize(SceneObject uiPrefab);

    void ActivateUI();

    void DeactivateUI();

    void SendCharacterText(string charName, string text, Color characterTextColor);

    void SendPlayerText(string playerName, string text, Color playerTextColor);

    /// <summary>The canvas group at the root of the view's copy, or none.</summary>
    CanvasGroup? GetCanvasGroup();
}
