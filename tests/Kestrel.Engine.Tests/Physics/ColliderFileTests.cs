/*
 * Checks that colliders and bodies described in scene text end up in the physics world with the
 * right shape, place and settings. The first test loads one scene and probes it with rays and
 * point queries, then moves a body and clones a template. The second checks that a malformed size
 * is reported and leaves no collider behind.
 */
using System.Numerics;
using Kestrel.Engine.Serialization;

namespace Kestrel.Engine.Tests.Physics;

public class ColliderFileTests : EngineTest
{
    /// <summary>
    /// Field names appear both with and without the m_ prefix, as in m_Radius and radius, and both
    /// spellings must load.
    /// </summary>
    private const string Scene = """
    { "objects": [
        { "name": "Wall", "layer": 8, "transform": { "position": [0, 0, 5] },
          "components": [ { "type": "BoxCollider", "fields": { "m_Size": [4, 4, 0.5], "m_Center": [0, 1, 0] } } ] },
        { "name": "Gate", "transform": { "position": [0, 0, 2] },
          "components": [ { "type": "SphereCollider", "fields": { "radius": 0.75, "isTrigger": true } } ] },
        { "name": "Post", "transform": { "position": [10, 0, 0] },
          "components": [ { "type": "CapsuleCollider", "fields": { "m_Radius": 0.25, "m_Height": 3, "m_Direction": 2 } },
                          { "type": "Rigidbody", "fields": { "m_UseGravity": false, "m_Mass": 0 } } ] },
        { "name": "Floor2D", "components": [ { "type": "BoxCollider2D", "fields": { "m_Size": [10, 1], "m_Offset": [0, -3] } } ] },
        { "name": "Coin", "transform": { "position": [4, 4, 0] },
          "components": [ { "type": "CircleCollider2D", "fields": { "m_Radius": 0.5, "m_IsTrigger": true } },
                          { "type": "Rigidbody2D", "fields": { "m_BodyType": "Kinematic", "m_GravityScale": 0 } } ] }
    ] }
    """;

    [Fact]
    public void Colliders_and_bodies_are_read_from_scene_files_and_cloned_from_templates()
    {
        SceneManager.LoadSceneFromJson(Scene, "Physics");

        // The wall is 4 high around y = 1, so its top is at 3: a ray at 2.9 hits and one at 3.1
        // misses. Its front face is at 5 − 0.25 = 4.75. Physics needs the Engine prefix because
        // the bare name means this namespace here.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 2.9f, 0), Vector3.UnitZ, out var hit, 100, 1 << 8));
        Assert.Equal(("Wall", 4.75f), (hit.collider!.name, hit.distance));
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 3.1f, 0), Vector3.UnitZ, 100, 1 << 8));
        // Without a mask the ray meets the trigger sphere first, at 2 − 0.75 = 1.25.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(("Gate", 1.25f), (hit.collider!.name, hit.distance));
        Assert.True(hit.collider.isTrigger);
        // The capsule lies along z and reaches 1.5 from its centre, so the ray from −5 travels
        // 3.5. An upright one would be hit at 4.75.
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 0, -5), Vector3.UnitZ, out hit));
        Assert.Equal(("Post", 3.5f), (hit.collider!.name, hit.distance));
        var post = hit.rigidbody!;
        Assert.False(post.isKinematic || post.useGravity);

        // The offset puts this box between y = −3.5 and −2.5, so the point is just inside its
        // lower right corner.
        Assert.Equal("Floor2D", Physics2D.OverlapPoint(new Vector2(4.9f, -3.4f))!.name);
        var coin = Physics2D.OverlapPoint(new Vector2(4.2f, 4.2f))!;
        Assert.True(coin.isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, coin.attachedRigidbody!.bodyType);

        // A zero mass read from a file is taken as 1 rather than breaking the step.
        post.AddForce(Vector3.UnitX, ForceMode.Impulse);
        Assert.Equal(1, post.velocity.X);
        // One second at speed 1 without gravity takes the body from x = 10 to about 11.
        RunFrames(60);
        Assert.Equal(11, post.position.X, 1);

        // A template's collider is outside every scene until cloned; the clone is met where it is put.
        var template = ObjectTreeReader.LoadTemplate("""
            { "objects": [ { "name": "Crate", "components": [ { "type": "BoxCollider", "fields": { "size": [2, 2, 2] } } ] } ] }
            """, "crate");
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 50, -10), -Vector3.UnitY, out _));
        var clone = EngineObject.Instantiate(template, new Vector3(0, 0, -10), Quaternion.Identity);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 50, -10), -Vector3.UnitY, out hit));
        Assert.Same(clone.GetComponent<BoxCollider>(), hit.collider);
        // The cloned cube is 2 high around y = 0, so a ray from 50 meets its top at y = 1. No
        // frame has to run between cloning and the query.
        Assert.Equal(49, hit.distance, 4);
    }

    [Fact]
    public void A_bad_collider_setting_in_a_file_is_a_clear_error()
    {
        var e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadSceneFromJson("""
            { "objects": [ { "name": "Bad", "components": [ { "type": "BoxCollider", "fields": { "m_Size": [1, 2] } } ] } ] }
            """, "bad"));
        Assert.Contains("m_Size", e.Message);
        Assert.Contains("expected 3 numbers", e.Message);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
    }
}
