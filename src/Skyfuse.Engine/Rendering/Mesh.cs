using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>An editable mesh: vertices, triangles, normals.</summary>
/// <remarks>Assigning an array (or <see cref="Clear"/>, <see cref="RecalculateNormals"/>) bumps
/// <see cref="Version"/>, which tells the host to upload it again; after editing an array in place, call
/// <see cref="MarkChanged"/>. A copy of a template gets its own mesh, shared by whatever in the copy used the
/// template's one (a walker and the filter that shows its sight cone).</remarks>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();
    Vector3[] normals = Array.Empty<Vector3>();
    public int Version { get; private set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    public int[] Triangles { get => triangles; set { triangles = value ?? Array.Empty<int>(); Version++; } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Version++; } }

    public void MarkChanged() => Version++;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        triangles = Array.Empty<int>();
        normals = Array.Empty<Vector3>();
        Version++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Clockwise winding seen from the front, as the game's left-handed axes expect.
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.NormalizedOrZero(n[i]);
        normals = n;
        Version++;
    }

    /// <summary>A mesh of its own with the same shape (a copy of a template edits its mesh without touching the template's).</summary>
    public Mesh Copy() => new Mesh
    {
        vertices = (Vector3[])vertices.Clone(),
        triangles = (int[])triangles.Clone(),
        normals = (Vector3[])normals.Clone(),
    };
}
