using Service;
using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// The scene's interactables as the targets of actions: found once when the handler is created, listed in its
/// configuration and searched by name while parsing. Main thread.
/// </summary>
internal sealed class InteractableTargets
{
    private VelkorInteractablesData? _interactablesData;

    /// <summary>Takes the scene's interactables; without them nothing is ever a target, which is logged as an error.</summary>
    public void FindInteractables(World world)
    {
        _interactablesData = world.FindFirst<VelkorInteractablesData>();
        if (_interactablesData is null)
        {
            Logger.Error("Velkor Action Settings missing. Please create a game object that handles actions.", Logger.LogCategory.Character);
        }
    }

    /// <summary>Lists the interactables' characters, then their objects, in the configuration the service is sent.</summary>
    public void AddTo(ActionConfig config)
    {
        if (_interactablesData is null)
        {
            return;
        }

        foreach (var character in _interactablesData.Characters)
        {
            config.Characters.Add(new ActionConfig.Types.Character { Name = character.Name, Bio = character.Bio });
        }

        foreach (var item in _interactablesData.Objects)
        {
            config.Objects.Add(new ActionConfig.Types.Object { Name = item.Name, Description = item.Description });
        }
    }

    /// <summary>The named interactable: objects first, then characters, so the last match (a character) wins.</summary>
    public SceneObject? FindTarget(string targetText)
    {
        SceneObject? target = null;
        if (_interactablesData is null)
        {
            return null;
        }

        foreach (var item in _interactablesData.Objects)
        {
            if (string.Equals(item.Name, targetText, StringComparison.OrdinalIgnoreCase))
            {
                target = item.gameObject;
                Logger.DebugLog("Active Target: {0}", Logger.LogCategory.Actions, targetText.ToLowerInvariant());
            }
        }

        foreach (var character in _interactablesData.Characters)
        {
            if (string.Equals(character.Name, targetText, StringComparison.OrdinalIgnoreCase))
            {
                target = character.gameObject;
                Logger.DebugLog("Active Target: {0}", Logger.LogCategory.Actions, targetText.ToLowerInvariant());
            }
        }

        return target;
    }
}
