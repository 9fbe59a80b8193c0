using System.Numerics;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.AR;

/// <summary>
/// Builds the plane's mesh from its boundary, each time the boundary changes, and hands it to the renderer: a fan of
/// triangles with the boundary's corners first and the centre as the last vertex, normals up, texture coordinates in
/// channel 0 the plane-space position in world units. It joins the boundary event before components added after it,
/// so their handlers find the new mesh.
/// </summary>
[RequiresComponent(typeof(ARPlane), typeof(MeshRenderer))]
public sealed class ARPlaneMeshVisualizer : Behaviour
{
    private ARPlane? _plane;

    /// <summary>The plane's current mesh (empty until the first boundary).</summary>
    public Mesh Mesh { get; private set; } = new("AR plane");

    protected internal override void OnCreate()
    {
        _plane = GetComponent<ARPlane>();
        // A copy of a template would share the template's mesh; every plane builds its own.
        Mesh = new Mesh($"AR plane {Name}");
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Mesh = Mesh;
        }
    }

    protected internal override void OnEnable()
    {
        if (_plane is not null)
        {
            _plane.BoundaryChanged += Rebuild;
        }
    }

    protected internal override void OnDisable()
    {
        if (_plane is not null)
        {
            _plane.BoundaryChanged -= Rebuild;
        }
    }

    private void Rebuild(ARPlane plane)
    {
        var boundary = plane.Boundary;
        int corners = boundary.Length;
        if (corners < 3)
        {
            return;
        }

        var vertices = new Vector3[corners + 1];
        var uvs = new Vector2[corners + 1];
        var normals = new Vector3[corners + 1];
        for (int i = 0; i < corners; i++)
        {
            vertices[i] = new Vector3(boundary[i].X, 0f, boundary[i].Y);
            uvs[i] = boundary[i];
        }

        // The centre goes last: the feathering reads it from there.
        vertices[corners] = Vector3.Zero;
        Array.Fill(normals, Vector3.UnitY);

        var triangles = new int[corners * 3];
        for (int i = 0; i < corners; i++)
        {
            triangles[i * 3] = corners;
            triangles[i * 3 + 1] = (i + 1) % corners;
            triangles[i * 3 + 2] = i;
        }

        Mesh.SetVertices(vertices);
        Mesh.SetTriangles(triangles);
        Mesh.SetNormals(normals);
        Mesh.SetUVs(0, uvs);
    }
}
