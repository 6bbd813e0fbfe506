using Engine.Rendering;

namespace Kavari.Checks;

/// <summary>Small builders the check scenes share.</summary>
public static class CheckBuild
{
    /// <summary>A mesh drawn with one material, standing at a world position.</summary>
    public static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
