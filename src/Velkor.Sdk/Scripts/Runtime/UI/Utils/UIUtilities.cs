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

        foreach (var selectable in UISystem.Of(world).EnabledSelectables)
        {
            if (selectable is InputField { IsFocused: true })
            {
                return true;
            }
        }

        return false;
    }
}
