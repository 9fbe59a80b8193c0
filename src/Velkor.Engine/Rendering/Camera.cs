using System.Numerics;
using Velkor.Engine.Physics;

namespace Velkor.Engine.Rendering;

/// <summary>
/// A perspective view from its object along the object's forward axis. Viewport points run from (0, 0) at the
/// bottom left to (1, 1) at the top right; screen points are pixels of <see cref="PixelWidth"/> x
/// <see cref="PixelHeight"/> from the bottom left. The backend sets the pixel size to its window.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float? _aspect;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;

    /// <summary>The vertical field of view in degrees, more than 0 and less than 180.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view must be more than 0 and less than 180 degrees.");
            }

            _fieldOfView = value;
        }
    }

    /// <summary>Width over height: the pixel size's unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The aspect must be a finite number above zero.");
            }

            _aspect = value;
        }
    }

    public int PixelWidth { get; private set; } = 1280;

    public int PixelHeight { get; private set; } = 720;

    public float NearClipPlane
    {
        get => _nearClip;
        set => _nearClip = value > 0f && value < _farClip
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane must lie between 0 and the far plane.");
    }

    public float FarClipPlane
    {
        get => _farClip;
        set => _farClip = value > _nearClip && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The far plane must lie beyond the near plane.");
    }

    public Vector3 Forward => Transform.Forward;

    /// <summary>A view-to-clip transform for left-handed coordinates (row vectors).</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * MathF.PI / 180f, Aspect, _nearClip, _farClip);

    /// <summary>The world-to-view transform (row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(position, position + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>The first enabled camera tagged <see cref="MainTag"/> in <paramref name="world"/>, or none.</summary>
    public static Camera? Main(World world) => RenderScene.Of(world).MainCamera;

    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    public void SetPixelSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}", "A camera needs at least one pixel each way.");
        }

        PixelWidth = width;
        PixelHeight = height;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>
    /// The ray from the near plane through a viewport point (z is ignored): (0.5, 0.5) runs along <see cref="Forward"/>.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint)
    {
        float tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var local = new Vector3((viewportPoint.X * 2f - 1f) * tanHalf * Aspect, (viewportPoint.Y * 2f - 1f) * tanHalf, 1f);
        var direction = Transform.TransformDirection(local);
        return new Ray(Transform.Position + direction * _nearClip, direction);
    }

    /// <summary>
    /// Where a world point appears: x and y as a viewport point (see <see cref="ViewportPointToRay"/>), z its depth in
    /// front of the camera (negative behind it). Undoes <see cref="ViewportPointToRay"/>.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformDirection(worldPoint - Transform.Position);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }

        float tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Vector3(
            (local.X / (local.Z * tanHalf * Aspect) + 1f) / 2f,
            (local.Y / (local.Z * tanHalf) + 1f) / 2f,
            local.Z);
    }

    /// <summary>The ray through a pixel position (origin at the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ViewportPointToRay(new Vector3(screenPoint.X / PixelWidth, screenPoint.Y / PixelHeight, 0f));

    /// <summary>
    /// Where a world point shows: x and y in pixels from the bottom left, z its distance in front of the camera along
    /// <see cref="Forward"/> (zero or less for a point beside or behind the camera, whose x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var inView = Vector3.Transform(worldPoint, ViewMatrix);
        if (inView.Z <= 0f)
        {
            return new Vector3(0f, 0f, inView.Z);
        }

        var clip = Vector4.Transform(new Vector4(inView, 1f), ProjectionMatrix);
        return new Vector3((clip.X / clip.W + 1f) * 0.5f * PixelWidth, (clip.Y / clip.W + 1f) * 0.5f * PixelHeight, inView.Z);
    }

    protected internal override void OnEnable() => RenderScene.Of(World).Add(this);

    protected internal override void OnDisable() => RenderScene.Of(World).Remove(this);
}
