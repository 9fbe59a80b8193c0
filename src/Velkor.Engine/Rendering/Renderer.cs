using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Rendering;

/// <summary>
/// Something the backend draws: geometry with a material at the object's world matrix, while enabled and active.
/// <see cref="Material"/> is this renderer's own copy of the shared material, made on first use, so changing it
/// changes nothing else.
/// </summary>
public abstract class Renderer : Behaviour
{
    // The material is this renderer's own copy while the owner mark is this renderer's identity; a template copy
    // carries its template's mark, so it makes its own copy instead of sharing the template's.
    private readonly object _identity = new();
    private Material? _sharedMaterial;
    private object? _materialOwner;

    /// <summary>The material as assigned (after <see cref="Material"/> was read: this renderer's own copy).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _materialOwner = null;
        }
    }

    /// <summary>This renderer's own material: on first read, a copy of the shared one (or a new default one).</summary>
    public Material Material
    {
        get
        {
            if (_materialOwner != _identity)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material(Name + " material") : new Material(_sharedMaterial);
                _materialOwner = _identity;
            }

            return _sharedMaterial!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterial = value;
            _materialOwner = _identity;
        }
    }

    public Matrix4x4 WorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>The geometry's box in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box around the geometry.</summary>
    public Bounds Bounds => LocalBounds.Transformed(WorldMatrix);

    public int Layer => SceneObject.Layer;

    protected internal sealed override void OnEnable() => RenderScene.Of(World).Add(this);

    protected internal sealed override void OnDisable() => RenderScene.Of(World).Remove(this);
}
