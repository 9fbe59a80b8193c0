namespace Velkor.Engine.AR;

/// <summary>The images found or updated in one frame, in the order they were found.</summary>
public sealed record ARTrackedImageChanges(IReadOnlyList<ARTrackedImage> Added, IReadOnlyList<ARTrackedImage> Updated);

/// <summary>
/// Image tracking, on while this behaviour is enabled. A picture of the session's environment whose reference image
/// is in <see cref="ReferenceLibrary"/> is found once it has faced the camera for the environment's detection delay:
/// a copy of <see cref="TrackedImagePrefab"/> (or a bare object) with an <see cref="ARTrackedImage"/> is made under this
/// object and reported as added. From the next frame on, every tracked image is reported as updated each frame, with
/// its pose following the picture while it is in view. <see cref="TrackedImagesChanged"/> is raised on the main
/// thread, once per frame that has anything to report.
/// </summary>
[ExecutionOrder(-1100)]
public sealed class ARTrackedImageManager : Behaviour
{
    private readonly List<ARTrackedImage> _images = [];
    private readonly Dictionary<SimulatedImage, ARTrackedImage> _tracked = [];
    private readonly Dictionary<SimulatedImage, float> _seenSeconds = [];

    /// <summary>The pictures to look for; none: nothing is found.</summary>
    public ReferenceImageLibrary? ReferenceLibrary { get; set; }

    /// <summary>The template of a tracked image's object. Kept inactive in the scene.</summary>
    public SceneObject? TrackedImagePrefab { get; set; }

    /// <summary>The images found so far, in the order they were found.</summary>
    public IReadOnlyList<ARTrackedImage> Trackables => _images;

    public event Action<ARTrackedImageChanges>? TrackedImagesChanged;

    protected internal override void OnUpdate()
    {
        var view = ARView.Of(World, out var environment);
        if (environment is null || ReferenceLibrary is null)
        {
            return;
        }

        List<ARTrackedImage>? updated = null;
        foreach (var (picture, image) in _tracked)
        {
            if (image.IsDestroyed)
            {
                continue;
            }

            bool inView = view.SeesFacing(picture.Position, picture.Normal);
            image.TrackingState = inView ? TrackingState.Tracking : TrackingState.Limited;
            if (inView)
            {
                image.Transform.Position = picture.Position;
                image.Transform.Rotation = picture.Rotation;
            }

            (updated ??= []).Add(image);
        }

        List<ARTrackedImage>? added = null;
        foreach (var picture in environment.Images)
        {
            if (!_tracked.ContainsKey(picture) && ReferenceLibrary.Find(picture.ReferenceImageName) is { } reference &&
                HasBeenSeenLongEnough(picture, view, environment.DetectionDelaySeconds))
            {
                (added ??= []).Add(Track(picture, reference));
            }
        }

        if (added is not null || updated is not null)
        {
            TrackedImagesChanged?.Invoke(new ARTrackedImageChanges(added ?? [], updated ?? []));
        }
    }

    private bool HasBeenSeenLongEnough(SimulatedImage picture, in ARView view, float delay)
    {
        if (!view.SeesFacing(picture.Position, picture.Normal))
        {
            _seenSeconds.Remove(picture);
            return false;
        }

        float seen = _seenSeconds.GetValueOrDefault(picture) + Time.DeltaTime;
        _seenSeconds[picture] = seen;
        return seen + 1e-6f >= delay;
    }

    private ARTrackedImage Track(SimulatedImage picture, ReferenceImage reference)
    {
        _seenSeconds.Remove(picture);
        var imageObject = TrackedImagePrefab is { IsDestroyed: false } prefab
            ? World.Instantiate(prefab, SceneObject)
            : World.CreateObject("AR Tracked Image", SceneObject);
        imageObject.Name = $"AR Tracked Image {_images.Count + 1} ({reference.Name})";
        imageObject.Transform.Position = picture.Position;
        imageObject.Transform.Rotation = picture.Rotation;
        var image = imageObject.GetComponent<ARTrackedImage>() ?? imageObject.AddComponent<ARTrackedImage>();
        image.TrackableId = _images.Count + 1;
        image.ReferenceImage = reference;
        image.TrackingState = TrackingState.Tracking;
        _images.Add(image);
        _tracked[picture] = image;
        imageObject.SetActive(true);
        return image;
    }
}
