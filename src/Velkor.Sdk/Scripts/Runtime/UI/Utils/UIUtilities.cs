using Velkor.Engine.UI;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.Utils;

public static class UIUtilities
{
    /// <summary>Whether an enabled text input field of the bound engine's scene has keyboard focus.</summary>
    public static bool IsAnyInputFieldFocused()
    {
        if (VelkorRuntime.World is not { } world)
        {
            return false;
        }

        // Indexed, so that this per-frame check boxes no enumerator.
        var selectables = UISystem.Of(world).EnabledSelectables;
        for (int i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is InputField { IsFocused: true })
            {
                return true;
            }
        }

        return false;
    }
}
