/*
 * Selects the character the player talks to by looking at it. Each late update casts one ray: a
 * hit character is resolved through the component cache and may replace the active one, while a
 * frame without such a hit only tests whether the current one still holds. Both paths, and outside
 * calls to SetActiveVelkorNPC, end in UpdateActiveNPC, which changes the flags, the fields and the
 * event together.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.NPC2NPC;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Utils;

/// <summary>
/// Decides after every frame which character is active: the character hit by a short ray from the main camera, kept
/// while it stays inside the vision cone and within 1.2 ray lengths. Every change raises <see cref="OnActiveNPCChanged"/>.
/// </summary>
[ExecutionOrder(-101)]
public sealed class VelkorNPCManager : Behaviour
{
    private const float HoldDistanceFactor = 1.2f;
    private const float MinimumDirectionLength = 1e-5f;

    private static readonly RaycastHit[] RaycastHits = new RaycastHit[1];

    public float rayLength = 2.0f;
    public float visionConeAngle = 45.0f;

    [ReadOnly]
    public VelkorNPC? activeVelkorNPC;

    /// <summary>
    /// Set even for a character busy in a group conversation, which is not made active; the player
    /// interaction manager compares it with its own character before the talk key may end that
    /// conversation.
    /// </summary>
    [ReadOnly]
    public VelkorNPC? nearbyNPC;

    private readonly Dictionary<SceneObject, VelkorNPC> _velkorNPCCache = [];
    /// <summary>
    /// Written together with activeVelkorNPC, so a busy character under the ray is not recorded
    /// here and is tried again each frame until its conversation ends.
    /// </summary>
    private VelkorNPC? _lastHitNpc;
    private Camera? _mainCamera;

    private static readonly SceneInstance<VelkorNPCManager> Slot = new(DuplicateRule.DestroySilently);

    public static VelkorNPCManager? Instance => Slot.Current;

    public event Action<VelkorNPC?>? OnActiveNPCChanged;

    public VelkorNPC? GetActiveVelkorNPC() => activeVelkorNPC;

    /// <summary>Makes <paramref name="newActiveNPC"/> (or none) the active character.</summary>
    public void SetActiveVelkorNPC(VelkorNPC? newActiveNPC) => UpdateActiveNPC(newActiveNPC);

    /// <summary>Whether the character is busy in a group conversation.</summary>
    public static bool CheckForNPCToNPCConversation(VelkorNPC? npc) =>
        npc.IsAlive() && npc.GetComponent<VelkorGroupNPCController>() is { IsInConversationWithAnotherNPC: true };

    protected override void OnCreate()
    {
        Slot.Claim(this);
        _mainCamera = Camera.Main(World);
    }

    protected override void OnDestroy() => Slot.Release(this);

    protected override void OnLateUpdate()
    {
        if (!_mainCamera.IsAlive())
        {
            _mainCamera = Camera.Main(World);
            if (_mainCamera is null)
            {
                return;
            }
        }

        var origin = _mainCamera.Transform.Position;
        var forward = _mainCamera.Forward;
        // Normalizing a zero vector would give NaN components, hence the length test.
        var direction = forward.Length() > MinimumDirectionLength ? Vector3.Normalize(forward) : Vector3.Zero;
        int hits = PhysicsWorld.Of(World).Raycast(new Ray(origin, direction), RaycastHits, rayLength, hitTriggers: true);
        if (hits > 0)
        {
            nearbyNPC = GetVelkorNPC(RaycastHits[0].SceneObject);
            if (nearbyNPC is not null)
            {
                if (nearbyNPC != _lastHitNpc && !CheckForNPCToNPCConversation(nearbyNPC))
                {
                    Logger.DebugLog("Player is near " + nearbyNPC.Name, Logger.LogCategory.Character);
                    UpdateActiveNPC(nearbyNPC);
                }

                // A character under the ray skips the hold test, so looking at a busy one leaves
                // the active one in place.
                return;
            }
        }

        if (_lastHitNpc.IsAlive() && !StillHolds(_lastHitNpc, origin, forward))
        {
            Logger.DebugLog("Player left " + _lastHitNpc.Name, Logger.LogCategory.Character);
            UpdateActiveNPC(null);
        }
    }

    private bool StillHolds(VelkorNPC npc, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var toCharacter = npc.Transform.Position - cameraPosition;
        float distance = toCharacter.Length();
        float angle = AngleDegrees(cameraForward, toCharacter);
        // The angle is measured from the view axis, so 45 spans 90 degrees in total. With a ray
        // length of 2, a character is held up to 2.4, which stops flicker at the ray's end.
        return angle <= visionConeAngle && distance <= rayLength * HoldDistanceFactor;
    }

    private static float AngleDegrees(Vector3 from, Vector3 to)
    {
        float lengths = from.Length() * to.Length();
        if (lengths < MinimumDirectionLength)
        {
            // Zero counts as inside any cone with a non-negative angle, leaving the distance to
            // decide.
            return 0f;
        }

        // Rounding can push the quotient just past 1, where Acos returns NaN and the cone test
        // would fail.
        float cosine = Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }

    private VelkorNPC? GetVelkorNPC(SceneObject sceneObject)
    {
        if (_velkorNPCCache.TryGetValue(sceneObject, out var cached))
        {
            return cached.IsAlive() ? cached : null;
        }

        var npc = sceneObject.GetComponent<VelkorNPC>();
        if (npc is not null)
        {
            // Only finds are stored, so an object without the component is searched again on its
            // next hit.
            _velkorNPCCache[sceneObject] = npc;
        }

        return npc;
    }

    private void UpdateActiveNPC(VelkorNPC? newActiveNPC)
    {
        if (newActiveNPC == activeVelkorNPC)
        {
            return;
        }

        if (activeVelkorNPC.IsAlive())
        {
            activeVelkorNPC.isCharacterActive = false;
        }

        activeVelkorNPC = _lastHitNpc = newActiveNPC;
        if (newActiveNPC is not null)
        {
            newActiveNPC.isCharacterActive = true;
            World.Log.Info("Active NPC changed to " + newActiveNPC.Name);
        }

        // Raised last, so listeners already see the new flags and fields.
        OnActiveNPCChanged?.Invoke(newActiveNPC);
    }
}
