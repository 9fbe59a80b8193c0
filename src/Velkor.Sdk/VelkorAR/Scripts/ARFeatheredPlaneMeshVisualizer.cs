using System.Numerics;
using System.Runtime.InteropServices;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.Rendering;

namespace Velkor.Scripts.AR;

/// <summary>
/// Writes texture coordinates into a detected plane's mesh, each time its boundary changes, so that the plane's
/// material (<see cref="FeatheredPlaneMaterial"/>) can fade the plane out over the last <see cref="featheringWidth"/>
/// toward its edge.
/// </summary>
[RequiresComponent(typeof(ARPlaneMeshVisualizer), typeof(MeshRenderer), typeof(ARPlane))]
public sealed class ARFeatheredPlaneMeshVisualizer : Behaviour
{
    /// <summary>The width of the texture feathering (in world units).</summary>
    public float m_FeatheringWidth = 0.2f;

    private readonly List<Vector3> s_FeatheringUVs = [];
    private readonly List<Vector3> s_Vertices = [];
    private ARPlaneMeshVisualizer? m_PlaneMeshVisualizer;
    private ARPlane? m_Plane;
    private Material? m_FeatheredPlaneMaterial;

    /// <summary>The width of the texture feathering (in world units).</summary>
    public float featheringWidth
    {
        get => m_FeatheringWidth;
        set => m_FeatheringWidth = value;
    }

    protected override void OnCreate()
    {
        m_PlaneMeshVisualizer = GetComponent<ARPlaneMeshVisualizer>();
        m_FeatheredPlaneMaterial = GetComponent<MeshRenderer>()?.Material;
        m_Plane = GetComponent<ARPlane>();
    }

    protected override void OnEnable()
    {
        if (m_Plane is not null)
        {
            m_Plane.BoundaryChanged += ARPlane_boundaryUpdated;
        }
    }

    protected override void OnDisable()
    {
        if (m_Plane is not null)
        {
            m_Plane.BoundaryChanged -= ARPlane_boundaryUpdated;
        }
    }

    private void ARPlane_boundaryUpdated(ARPlane plane)
    {
        if (m_PlaneMeshVisualizer.IsAlive())
        {
            GenerateBoundaryUVs(m_PlaneMeshVisualizer.Mesh);
        }
    }

    /// <summary>
    /// Per vertex, u = d / max(d - width, 0.001) for its distance d from the centre (the mesh's last vertex), which
    /// is 0; the smallest u of the boundary goes to the material as the point where the fade ends.
    /// </summary>
    private void GenerateBoundaryUVs(Mesh mesh)
    {
        int vertexCount = mesh.VertexCount;
        if (vertexCount == 0)
        {
            return;
        }

        s_FeatheringUVs.Clear();
        if (s_FeatheringUVs.Capacity < vertexCount)
        {
            s_FeatheringUVs.Capacity = vertexCount;
        }

        s_Vertices.Clear();
        foreach (var vertex in mesh.Vertices)
        {
            s_Vertices.Add(vertex);
        }

        var center = s_Vertices[^1];
        float shortestUVMapping = float.MaxValue;
        for (int i = 0; i < vertexCount - 1; i++)
        {
            float distance = Vector3.Distance(s_Vertices[i], center);
            float uvMapping = distance / MathF.Max(distance - featheringWidth, 0.001f);
            shortestUVMapping = MathF.Min(shortestUVMapping, uvMapping);
            s_FeatheringUVs.Add(new Vector3(uvMapping, 0f, 0f));
        }

        m_FeatheredPlaneMaterial?.SetFloat(FeatheredPlaneMaterial.ShortestUVMappingName, shortestUVMapping);
        s_FeatheringUVs.Add(Vector3.Zero);
        mesh.SetUVs(1, CollectionsMarshal.AsSpan(s_FeatheringUVs));
        mesh.Upload();
    }
}
