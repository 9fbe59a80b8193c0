using System.Numerics;

namespace Velkor.Engine.AR;

/// <summary>A picture the image tracker looks for, with its printed size in world units.</summary>
public sealed record ReferenceImage(string Name, Vector2 Size);

/// <summary>The pictures an <see cref="ARTrackedImageManager"/> recognises, by name.</summary>
public sealed class ReferenceImageLibrary
{
    private readonly List<ReferenceImage> _images = [];

    public IReadOnlyList<ReferenceImage> Images => _images;

    /// <exception cref="ArgumentException">The library already holds an image of that name.</exception>
    public ReferenceImageLibrary Add(ReferenceImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (Find(image.Name) is not null)
        {
            throw new ArgumentException($"The reference-image library already holds an image named \"{image.Name}\".", nameof(image));
        }

        _images.Add(image);
        return this;
    }

    /// <summary>The image with exactly that name, or none.</summary>
    public ReferenceImage? Find(string name)
    {
        foreach (var image in _images)
        {
            if (string.Equals(image.Name, name, StringComparison.Ordinal))
            {
                return image;
            }
        }

        return null;
    }
}
