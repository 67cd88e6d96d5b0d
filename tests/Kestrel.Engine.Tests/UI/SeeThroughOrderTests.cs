/*
 * Checks the drawing order of 3D renderers by comparing the texture handles of the recorded draws
 * with an expected list. The camera stands at z -10 and looks towards larger z, so a larger z
 * means farther away.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests.UI;

public class SeeThroughOrderTests
{
    [Fact]
    public void See_through_renderers_are_drawn_after_the_solid_ones_from_the_farthest_to_the_nearest()
    {
        using var s = new UIScene(320, 240);
        var camGo = new GameObject("Cam");
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        // Made in an order that would draw them wrongly: near glass, far glass, then the solid cubes.
        var near = Cube("near glass", 2, 0.5f);
        var far = Cube("far glass", 6, 0.5f);
        var solid = Cube("solid", 4, 1);
        var back = Cube("solid behind", 8, 1);
        var front = Cube("front, drawn later", 1, 1);
        // Sorting order outranks both rules: this cube is solid and the nearest, yet must come
        // last.
        front.sortingOrder = 1;
        s.Frame();

        var drawn = s.Device.DrawsThisFrame.Where(d => d.InCamera3D).Select(d => d.Texture).ToList();
        // Solid cubes at z 4 and 8, then glass at 6 before 2, so the nearer glass blends over the
        // farther.
        var expected = new[] { solid, back, far, near, front }.Select(r => r.sharedMaterial!.mainTexture!.GetHandle(s.Device)).ToList();
        Assert.Equal(expected, drawn);
    }

    private static MeshRenderer Cube(string name, float z, float alpha)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        // A texture of its own tells the draws apart.
        r.sharedMaterial = new Material(Shader.Find("UI/Default")!) { color = new Color(1, 1, 1, alpha), mainTexture = new Texture2D(1, 1) };
        return r;
    }
}
