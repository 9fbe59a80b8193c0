/*
 * Places simulated pictures in the room and checks when the image manager finds them, how it
 * reports them and how their poses follow. The constructor subscribes to the change event before
 * any frame runs, so the list holds every notification in order. Tests add a picture, run engine
 * time in 0.1 s frames, then compare that list with the manager's trackables. The detection delay
 * is 0.5 s, or five frames.
 */
using System.Numerics;
using Velkor.Engine.AR;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Tests.AR;

public sealed class ImageTrackingTests
{
    // Upright on the far side of the floor, facing the camera (its y axis toward -z).
    private static readonly Quaternion FacingCamera = Rotations.FromEuler(-90f, 0f, 0f);

    private readonly ARScene _scene = new();
    private readonly List<ARTrackedImageChanges> _changes = [];

    public ImageTrackingTests()
    {
        _scene.Images.TrackedImagesChanged += _changes.Add;
    }

    [Fact]
    public void A_reference_image_in_view_is_added_once_after_the_delay_then_updated_every_frame()
    {
        var picture = _scene.Environment.AddImage("Poster", new Vector3(0f, 1f, 4f), FacingCamera);
        _scene.Run(0.4f);
        Assert.Empty(_changes);

        // This is the fifth frame, where the time in view reaches 0.5 s.
        _scene.Run(0.1f);
        var image = Assert.Single(Assert.Single(_changes).Added);
        Assert.Equal("Poster", image.ReferenceImage.Name);
        Assert.Equal(new Vector2(0.6f, 0.8f), image.Size);
        Assert.Equal(picture.Position, image.Transform.Position);

        // Three more frames bring three more notifications, four in total, and each lists the same
        // object as updated.
        _scene.Run(0.3f);
        Assert.Equal(4, _changes.Count);
        Assert.All(_changes.Skip(1), change =>
        {
            Assert.Empty(change.Added);
            Assert.Same(image, Assert.Single(change.Updated));
        });
    }

    [Fact]
    public void A_tracked_image_follows_its_picture_with_its_children_and_keeps_its_pose_out_of_view()
    {
        var picture = _scene.Environment.AddImage("Poster", new Vector3(0f, 1f, 4f), FacingCamera);
        _scene.Run(0.5f);
        var image = _scene.Images.Trackables.Single();
        var child = _scene.World.CreateObject("Content");
        // The child is placed in world space before it is parented and must keep that position.
        // When the picture then moves 0.5 along x, the child goes from (0, 0, 3.5) to (0.5, 0,
        // 3.5).
        child.Transform.Position = new Vector3(0f, 0f, 3.5f);
        child.SetParent(image.SceneObject);

        picture.Position = new Vector3(0.5f, 1f, 4f);
        _scene.Run(0.1f);
        Assert.Equal(new Vector3(0.5f, 0f, 3.5f), child.Transform.Position);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);

        // With the camera turned round, the picture's move to x = 1.5 goes unseen: the image stays
        // at 0.5 with limited tracking, yet is still reported as updated.
        _scene.Camera.Transform.Rotation = Rotations.FromEuler(30f, 180f, 0f);
        picture.Position = new Vector3(1.5f, 1f, 4f);
        _scene.Run(0.1f);
        Assert.Equal(TrackingState.Limited, image.TrackingState);
        Assert.Equal(new Vector3(0.5f, 1f, 4f), image.Transform.Position);
        Assert.Same(image, Assert.Single(_changes[^1].Updated));
    }

    public static TheoryData<string, string, Quaternion> Unseen => new()
    {
        { "a picture facing away", "Poster", Rotations.FromEuler(90f, 0f, 0f) },
        { "a picture not in the library", "Map", FacingCamera },
    };

    [Theory]
    [MemberData(nameof(Unseen))]
    public void Pictures_that_are_turned_away_or_unknown_are_never_found(string what, string name, Quaternion rotation)
    {
        _scene.Environment.AddImage(name, new Vector3(0f, 1f, 4f), rotation);
        // Two seconds is four times the delay, so a picture that could be found would have been.
        // The empty list also rules out notifications that carry no images.
        _scene.Run(2f);
        Assert.True(_scene.Images.Trackables.Count == 0, $"{what} was found.");
        Assert.Empty(_changes);
    }

    [Fact]
    public void Pictures_that_come_into_view_together_are_added_in_one_notification()
    {
        for (int i = 0; i < 5; i++)
        {
            // All five share one reference image, at x = -1, -0.5, 0, 0.5 and 1, so each picture
            // must get a tracked image of its own.
            _scene.Environment.AddImage("Poster", new Vector3(-1f + i * 0.5f, 1f, 4f), FacingCamera);
        }

        _scene.Run(0.5f);
        Assert.Equal(5, Assert.Single(_changes).Added.Count);
    }
}
