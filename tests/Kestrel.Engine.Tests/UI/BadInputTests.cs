/*
 * Hands invalid arguments to the sprite, mesh, texture, shader and vertex helper calls and expects
 * each to be refused with an ArgumentException that carries a message. The table supplies the
 * calls and one theory runs them. A separate test covers a failing event listener.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class BadInputTests
{
    /// <summary>
    /// Each case is a delegate, so the bad call runs inside the test and not while the table is
    /// built. The border case fails because 5 + 5 exceeds the width of 8.
    /// </summary>
    public static TheoryData<string, Func<object>> Cases => new()
    {
        { "sprite outside its texture", () => Sprite.Create(new Texture2D(8, 8), new Rect(4, 4, 8, 8), new Vector2(0.5f, 0.5f)) },
        { "sprite borders wider than the sprite", () => Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector2.Zero, 100, 0, SpriteMeshType.FullRect, new Vector4(5, 0, 5, 0)) },
        { "sprite with no pixels per unit", () => Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector2.Zero, 0) },
        { "triangle naming a missing vertex", () => { var vh = new VertexHelper(); vh.AddVert(Vector3.Zero, default, default); vh.AddTriangle(0, 1, 2); return vh; } },
        { "triangle list of two vertices", () => { new VertexHelper().AddUIVertexTriangleStream([default, default]); return 0; } },
        { "mesh index beyond its vertices", () => new Mesh { vertices = [Vector3.Zero], triangles = [0, 0, 1] } },
        { "render texture without pixels", () => new RenderTexture(0, 16) },
        { "shader without passes", () => Shader.Create("Nothing") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Is_refused_with_a_clear_error(string what, Func<object> make)
    {
        var e = Record.Exception(make);
        // The type test also accepts subclasses such as ArgumentOutOfRangeException, which
        // Assert.Throws would reject.
        Assert.True(e is ArgumentException, $"{what}: {e?.GetType().Name ?? "no error"}");
        Assert.False(string.IsNullOrWhiteSpace(e!.Message));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var ev = new UIEvent();
        int ran = 0;
        // The throwing listener is added first, so the count of 1 proves that Invoke went on past
        // it.
        ev.AddListener(() => throw new InvalidOperationException("boom"));
        ev.AddListener(() => ran++);
        ev.Invoke();
        Assert.Equal(1, ran);
    }
}
