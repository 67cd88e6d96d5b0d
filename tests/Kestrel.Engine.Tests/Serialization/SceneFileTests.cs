/*
 * Checks how JSON text becomes live objects, through scenes that join the current scene and
 * templates that stay outside it until cloned. The Wiring component offers fields of many kinds
 * for the documents to fill, and its Awake records what it could find at that moment. One test
 * reads back every part of a full document, one feeds in broken documents, and one follows a
 * template from loading to its clone.
 */
using System.Numerics;
using Kestrel.Engine.Serialization;

namespace Kestrel.Engine.Tests.Serialization;

/// <summary>
/// Scene files give the value by name, as in "Angry".
/// </summary>
public enum Mood { Calm, Angry }

public sealed class Wiring : Behaviour
{
    public int Count;
    public string Label = "";
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint = Color.white;
    public GameObject? Target;
    public Wiring? Peer;
    public List<Transform> Stops = [];
    /// <summary>
    /// The attribute lets a scene file set this private field under its own name, m_Speed; the
    /// Speed property exposes it to the test.
    /// </summary>
    [SerializeField] private float m_Speed = 1;
    public float Speed => m_Speed;
    public string? SeenTargetAtAwake;

    /// <summary>
    /// Stays null if Awake never runs or runs before an object named "second" exists, so it shows
    /// both whether and when the hook ran.
    /// </summary>
    protected override void Awake() => SeenTargetAtAwake = GameObject.Find("second")?.name;
}

public class SceneFileTests : EngineTest
{
    /// <summary>
    /// The references run both ways: w1 points forward to w2, which is declared later, and w2
    /// points back. Ids may be numbers or strings, and the component type appears once by short
    /// name and once with its namespace.
    /// </summary>
    private const string Scene = """
    {
      "objects": [
        {
          "name": "first", "id": 1, "tag": "Player", "layer": 5,
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "type": "Wiring", "id": "w1", "fields": {
                "Count": 3, "Label": "héllo", "Mood": "Angry", "Offset": { "x": 1, "y": 0.5 },
                "Tint": "#FF000080", "Target": { "$ref": "kid" }, "Peer": { "$ref": "w2" },
                "Stops": [ { "$ref": "kid" }, { "$ref": 1 } ], "m_Speed": 4.5 } }
          ],
          "children": [ { "name": "kid", "id": "kid", "active": false } ]
        },
        {
          "name": "second",
          "components": [ { "type": "Kestrel.Engine.Tests.Serialization.Wiring", "id": "w2", "enabled": false,
                            "fields": { "Peer": { "$ref": "w1" } } } ]
        }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_builds_objects_components_settings_and_references()
    {
        var roots = SceneManager.LoadSceneFromJson(Scene, "Test");
        Assert.Equal(["first", "second"], roots.Select(r => r.name));
        var first = roots[0];
        var w1 = first.GetComponent<Wiring>()!;
        var w2 = roots[1].GetComponent<Wiring>()!;
        var kid = first.transform.Find("kid")!.gameObject;

        Assert.Equal(("Player", 5), (first.tag, first.layer));
        Assert.Equal(new Vector3(1, 2, 3), first.transform.localPosition);
        // The angle is compared to three decimals because it may not survive the rotation exactly.
        Assert.Equal(90f, first.transform.localEulerAngles.Y, 3);
        Assert.Equal(3, w1.Count);
        Assert.Equal("héllo", w1.Label);
        Assert.Equal(Mood.Angry, w1.Mood);
        // The document gives no z, which leaves that component at 0.
        Assert.Equal(new Vector3(1, 0.5f, 0), w1.Offset);
        // The last two hex digits are alpha: 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), w1.Tint.ToColor32());
        Assert.Same(kid, w1.Target);
        Assert.Same(w2, w1.Peer);
        Assert.Same(w1, w2.Peer);
        // An object's id in a list of transforms yields that object's transform, and the order of
        // the list is kept.
        Assert.Equal([kid.transform, first.transform], w1.Stops);
        Assert.Equal(4.5f, w1.Speed);
        Assert.False(kid.activeSelf);
        Assert.False(w2.enabled);
        // Creation hooks run only once every object exists, so a hook can find a later root.
        Assert.Equal("second", w1.SeenTargetAtAwake);
    }

    /// <summary>
    /// Each row breaks one thing, from the JSON syntax through ids, types and references to a
    /// single field's value, and names a piece of text the message must contain.
    /// </summary>
    [Theory]
    [InlineData("{ nope", "not valid JSON")]
    [InlineData("""{ "things": [] }""", "\"objects\" array")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "id": 1 }, { "id": 1 } ] }""", "the id '1' is used twice")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Wiring", "fields": { "Target": { "$ref": "ghost" } } } ] } ] }""", "no object with id 'ghost'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Wiring", "fields": { "Nope": 1 } } ] } ] }""", "no setting named 'Nope'")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Wiring", "fields": { "Count": "three" } } ] } ] }""", "Count")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Wiring", "fields": { "Offset": [1] } } ] } ] }""", "expected 3 numbers")]
    public void A_broken_scene_file_fails_with_a_message_naming_the_place_and_leaves_nothing_behind(string json, string expected)
    {
        var e = Assert.Throws<SceneFormatException>(() => SceneManager.LoadSceneFromJson(json, "Broken", "broken.scene.json"));
        Assert.Contains("broken.scene.json", e.Message);
        Assert.Contains(expected, e.Message);
        // Several rows fail only at a component or reference inside an object, yet no root may
        // remain in the scene.
        Assert.Empty(SceneManager.GetRootGameObjects());
    }

    [Fact]
    public void A_template_lives_outside_the_scene_and_its_clones_join_it()
    {
        var template = ObjectTreeReader.LoadTemplate("""
            { "objects": [ { "name": "item", "components": [ { "type": "Wiring", "fields": { "Count": 2 } } ],
                             "children": [ { "name": "icon" } ] } ] }
            """, "item.template.json");
        // This has to come before Instantiate, because the clone is found under the same name.
        Assert.Null(GameObject.Find("item"));
        Assert.False(template.activeInHierarchy);
        Assert.Null(template.GetComponent<Wiring>()!.SeenTargetAtAwake); // never woken
        var copy = EngineObject.Instantiate(template);
        // The clone is active in the scene although the template it was copied from is not.
        Assert.True(copy.activeInHierarchy);
        Assert.Same(copy, GameObject.Find("item"));
        Assert.Equal(2, copy.GetComponent<Wiring>()!.Count);
        Assert.NotNull(copy.transform.Find("icon"));
    }
}
