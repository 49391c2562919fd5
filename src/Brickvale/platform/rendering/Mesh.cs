using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Triangles over writable vertices in the entity's local space: water surfaces rewrite <see cref="vertices"/>
/// every physics step. Colours are per vertex when there is one per vertex, else the renderer's colour alone.
/// </summary>
public sealed class Mesh
{
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Color[] colors = [];

    public int vertexCount => vertices.Length;

    /// <summary>
    /// A strip of <paramref name="columns"/> columns across the unit square centred on the origin:
    /// vertex 2c is the top of column c and 2c + 1 its bottom, columns from left to right.
    /// </summary>
    public static Mesh Strip(int columns, Color top, Color bottom)
    {
        if (columns < 2) throw new ArgumentOutOfRangeException(nameof(columns), "a strip needs two columns or more");
        var m = new Mesh { vertices = new Vector3[columns * 2], colors = new Color[columns * 2], triangles = new int[(columns - 1) * 6] };
        for (int c = 0; c < columns; c++)
        {
            float x = -0.5f + (float)c / (columns - 1);
            m.vertices[2 * c] = new Vector3(x, 0.5f, 0);
            m.vertices[2 * c + 1] = new Vector3(x, -0.5f, 0);
            m.colors[2 * c] = top;
            m.colors[2 * c + 1] = bottom;
        }
        for (int c = 0, k = 0; c < columns - 1; c++)
        {
            int t0 = 2 * c, b0 = 2 * c + 1, t1 = 2 * c + 2, b1 = 2 * c + 3;
            m.triangles[k++] = b0; m.triangles[k++] = b1; m.triangles[k++] = t1;
            m.triangles[k++] = b0; m.triangles[k++] = t1; m.triangles[k++] = t0;
        }
        return m;
    }
}

/// <summary>Holds the entity's mesh; each copy of the entity gets its own.</summary>
public sealed class MeshFilter : Component
{
    public Mesh mesh = new();
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same entity.</summary>
public sealed class MeshRenderer : WorldRenderer
{
    public Color color = Color.White;

    [RuntimeOnly] MeshFilter? filter;
    [RuntimeOnly] bool reportedBadIndex;
    [RuntimeOnly] Vector2[] scratchPoints = [];
    [RuntimeOnly] Color[] scratchColors = [];

    internal override void Draw(WorldView view, IRenderer renderer)
    {
        filter ??= GetComponent<MeshFilter>();
        var mesh = filter?.mesh;
        if (mesh is null || mesh.triangles.Length < 3) return;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        bool perVertex = mesh.colors.Length == verts.Length;
        int count = tris.Length - tris.Length % 3;
        if (scratchPoints.Length < count) { scratchPoints = new Vector2[count]; scratchColors = new Color[count]; }
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++)
        {
            int v = tris[i];
            if ((uint)v >= (uint)verts.Length)
            {
                // A broken mesh is a data fault: say so once and draw nothing rather than stop the frame.
                if (!reportedBadIndex) Log.Error($"{Entity.Name}: mesh triangle index {v} is past its {verts.Length} vertices");
                reportedBadIndex = true;
                return;
            }
            scratchPoints[i] = view.ToScreen(Vector3.Transform(verts[v], m));
            scratchColors[i] = perVertex ? mesh.colors[v] * color : color;
        }
        renderer.DrawTriangles(scratchPoints.AsSpan(0, count), scratchColors.AsSpan(0, count));
    }
}
