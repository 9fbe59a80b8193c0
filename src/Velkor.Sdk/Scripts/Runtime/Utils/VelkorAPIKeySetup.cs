using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Utils;
using Velkor.Engine;

namespace Velkor.Scripts.Runtime.Utils;

/// <summary>
/// The asset that holds the account's API key: the resource "VelkorAPIKey" (a JSON file with the field
/// <c>APIKey</c>). The key lives only there; its text form leaves the key out so that it cannot reach a log.
/// </summary>
public sealed class VelkorAPIKeySetup
{
    public const string ResourceName = "VelkorAPIKey";

    /// <summary>Kept for the scene editor's first-run dialog; nothing reads it at run time.</summary>
    public static bool hasShownDialog { get; set; }

    public string APIKey { get; init; } = "";

    /// <summary>Loads the asset anew; without it raises <see cref="NotificationType.APIKeyNotFound"/> and gives "".</summary>
    public static bool GetAPIKey(out string apiKey)
    {
        var asset = VelkorRuntime.World?.Services.Resources.Load<VelkorAPIKeySetup>(ResourceName);
        if (asset is null)
        {
            var notifications = NotificationSystemHandler.Instance;
            if (notifications.IsAlive())
            {
                notifications.NotificationRequest(NotificationType.APIKeyNotFound);
            }

            apiKey = "";
            return false;
        }

        apiKey = asset.APIKey ?? "";
        return true;
    }

    public override string ToString() => nameof(VelkorAPIKeySetup);
}
