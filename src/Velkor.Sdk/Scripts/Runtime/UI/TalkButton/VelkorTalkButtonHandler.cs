using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.TalkButton;

/// <summary>
/// The on-screen push-to-talk button: holding it makes the active character listen, releasing it stops. Unlike the
/// talk key it neither interrupts the character nor minds a focused text field.
/// </summary>
public sealed class VelkorTalkButtonHandler : Button
{
    public const float NORMAL_ALPHA = 1.0f;
    public const float PRESSED_ALPHA = 0.5f;
    private const float PressedScale = 1.25f;

    private VelkorNPC? _currentActiveNPC;
    private bool _subscribed;

    /// <summary>The active character as last reported.</summary>
    public VelkorNPC? CurrentActiveNPC => _currentActiveNPC;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetNormalAlpha(PRESSED_ALPHA);
        if (_currentActiveNPC.IsAlive())
        {
            _currentActiveNPC.playerInteractionManager?.UpdateActionConfig();
            _currentActiveNPC.StartListening();
            IncreaseScale();
            Logger.DebugLog(Name + " Was Clicked.", Logger.LogCategory.Character);
        }
        else
        {
            Logger.Warn("No active NPC found when button was pressed.", Logger.LogCategory.Character);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        SetNormalAlpha(NORMAL_ALPHA);
        if (_currentActiveNPC.IsAlive())
        {
            _currentActiveNPC.StopListening();
            DecreaseScale();
            Logger.DebugLog(Name + " Was Released.", Logger.LogCategory.Character);
        }
        else
        {
            Logger.Warn("No active NPC found when button was released.", Logger.LogCategory.Character);
        }
    }

    public void OnActiveNPCChangedHandler(VelkorNPC? newActiveNPC)
    {
        _currentActiveNPC = newActiveNPC;
        if (newActiveNPC.IsAlive())
        {
            Logger.Info("Active NPC has changed to: " + newActiveNPC.Name, Logger.LogCategory.Character);
        }
    }

    public void IncreaseScale() => Transform.LocalScale = new Vector3(PressedScale);

    public void DecreaseScale() => Transform.LocalScale = Vector3.One;

    // The start step only reports; the enable step holds the one subscription, so each change is handled once.
    protected override void OnStart()
    {
        base.OnStart();
        if (VelkorNPCManager.Instance.IsAlive())
        {
            Logger.Info("Listening to OnActiveNPCChanged event.", Logger.LogCategory.Character);
        }
        else
        {
            Logger.Warn("Instance of VelkorNPCManager is not yet initialized.", Logger.LogCategory.Character);
        }
    }

    // The base button's enable and disable steps keep its place among the UI system's selectables; they run too.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (VelkorNPCManager.Instance is { } selector && selector.IsAlive())
        {
            selector.OnActiveNPCChanged += OnActiveNPCChangedHandler;
            _currentActiveNPC = selector.activeVelkorNPC;
            if (!_subscribed)
            {
                _subscribed = true;
                Logger.Info("Subscribed to OnActiveNPCChanged event.", Logger.LogCategory.Character);
            }
        }
        else
        {
            Logger.Warn("NPC Manager instance is not available during enabling.", Logger.LogCategory.Character);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (VelkorNPCManager.Instance is { } selector)
        {
            selector.OnActiveNPCChanged -= OnActiveNPCChangedHandler;
        }

        if (_subscribed)
        {
            _subscribed = false;
            Logger.Info("Unsubscribed from OnActiveNPCChanged event.", Logger.LogCategory.Character);
        }
    }

    protected override void OnDestroy()
    {
        if (VelkorNPCManager.Instance is { } selector)
        {
            selector.OnActiveNPCChanged -= OnActiveNPCChangedHandler;
            Logger.Info("Stopped listening to OnActiveNPCChanged event.", Logger.LogCategory.Character);
        }
    }

    /// <summary>Replaces the colour set by a copy whose normal colour has the given alpha; nothing else changes.</summary>
    private void SetNormalAlpha(float alpha) => Colors = Colors with { Normal = Colors.Normal.WithAlpha(alpha) };
}
