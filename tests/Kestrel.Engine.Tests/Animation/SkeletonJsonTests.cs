/*
 * Feeds small JSON texts to the skeleton and animator controller parsers and checks the errors,
 * then checks what valid data yields and how sprites that cannot be used are handled. The two
 * tables pair a broken text with a fragment of the message it must cause, and a theory runs each
 * table through its parser. The fragments are compared literally, so rewording a parser message
 * means changing its row as well. The remaining tests use the stick figure, one with its ready
 * data and one with a sprite resolver of its own.
 */
namespace Kestrel.Engine.Tests.Animation;

/// <summary>Broken skeleton and controller files give one clear error naming the file and the place.</summary>
public class SkeletonJsonTests
{
    /// <summary>
    /// The texts are kept as small as the rule under test allows, so that an earlier check does not
    /// answer first. The rows go from the file as a whole through bones, slots and attachments to
    /// animations and events. Some faults are still well-formed JSON: 1e999 is a legal number too
    /// large for a double, hence "finite", and a repeated "w" is caught by the skeleton parser's
    /// own message.
    /// </summary>
    public static TheoryData<string, string> BrokenSkeletons => new()
    {
        { "{ not json", "is not valid JSON" },
        { "[]", "must be a JSON object" },
        { """{ "slots": [] }""", "\"bones\" is missing" },
        { """{ "bones": [] }""", "at least one bone" },
        { """{ "bones": [ { "name": "a" }, { "name": "b" } ] }""", "bones[1]: only the first bone is a root" },
        { """{ "bones": [ { "name": "a" }, { "name": "b", "parent": "c" } ] }""", "the parent bone 'c' is not listed before 'b'" },
        { """{ "bones": [ { "name": "a" }, { "name": "a", "parent": "a" } ] }""", "the bone name 'a' is used twice" },
        { """{ "bones": [ { "name": "a", "x": "1" } ] }""", "bones[0]: \"x\" must be a finite number" },
        { """{ "bones": [ { "name": "a", "x": 1e999 } ] }""", "\"x\" must be a finite number" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "b" } ] }""", "follows the bone 'b', which is not listed" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "x" } ] }""", "shows the attachment 'x', which it does not have" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""", "'red' is not \"#RRGGBB\"" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachments": { "x": { "width": -2 } } } ] }""", "\"width\" must be positive" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachments": { "x": { "sprite": 3 } } } ] }""", "an asset is named by a text" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "z": { "rotate": [ { "time": 0 } ] } } } } }""", "animations.w.bones.z: there is no bone 'z'" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "spin": [ { "time": 0 } ] } } } } }""", "\"rotate\", \"translate\" or \"scale\"" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [] } } } } }""", "at least one key" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } } }""", "rotate[1]: keys are in time order" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "time": -1 } ] } } } } }""", "is negative" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "time": 0, "curve": "wobbly" } ] } } } } }""", "the curve 'wobbly'" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "time": 0, "curve": [2, 0, 1, 1] } ] } } } } }""", "x control values lie in 0..1" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "events": [ { "time": 0, "name": "boom" } ] } } }""", "the event 'boom' is not listed" },
        { """{ "bones": [ { "name": "a" } ], "events": { "e": { "type": "noise" } } }""", "neither \"frame\" nor \"sound\"" },
        { """{ "bones": [ { "name": "a" } ], "events": { "e": { "int": 2.5 } } }""", "\"int\" must be a 32-bit whole number" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "animations": { "w": { "slots": { "s": { "attachment": [ { "time": 0, "name": "q" } ] } } } } }""", "the slot 's' has no attachment 'q'" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { }, "w": { } } }""", "'w' is listed twice" },
    };

    /// <summary>
    /// Every row must fail with the same exception type, whether the JSON itself or its meaning is
    /// wrong, so a caller can catch one type for a bad file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSkeletons))]
    public void Broken_skeletons_are_refused(string json, string expected)
    {
        // Assert.Throws accepts this exact type only; a derived exception, or a raw JSON exception
        // slipping through, fails the row.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse(json, "bad.skeleton.json"));
        // The file name comes from the second argument of Parse and must appear beside the fault,
        // since the text alone does not tell which file is broken.
        Assert.Contains("skeleton 'bad.skeleton.json'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Defaults_fill_what_a_file_leaves_out()
    {
        var data = StickFigure.Data();
        Assert.Equal("stick", data.name);
        // The animations keep a fixed order, which the armature's list of animation names shows
        // too.
        Assert.Equal(["wave", "nod", "still"], data.Animations.Select(a => a.Name));
        Assert.Equal(2f, data.FindAnimation("wave")!.Duration);
        // A duration of 0 is valid, so an animation may be a single held pose.
        Assert.Equal(0f, data.FindAnimation("still")!.Duration);
        var head = data.FindSlot("head")!;
        Assert.Equal(["head_a", "head_b"], head.Attachments.Select(a => a.Name));
        // The sprite name equals the attachment's name here, and no bundle is set.
        Assert.Equal("head_b", head.Attachments[1].SpriteName);
        Assert.Null(head.Attachments[1].SpriteBundle);
        // These are the event's own values, used as defaults; a key in an animation may carry
        // others, as the second "step" of "wave" does.
        Assert.Equal((7, 0f, "foot", EventData.FRAME), (data.FindEvent("step")!.Int, data.FindEvent("step")!.Float, data.FindEvent("step")!.String, data.FindEvent("step")!.Type));
    }

    [Fact]
    public void Sprites_that_are_missing_or_on_another_texture_are_logged_and_not_drawn()
    {
        // The data is parsed here instead of taken from StickFigure.Data(), so that the resolver
        // below decides which sprites it gets.
        var data = SkeletonData.Parse(StickFigure.Json, "stick.skeleton.json");
        var sprites = StickFigure.Sprites(StickFigure.Texture());
        // A second texture is made for this set, so its sprites have the same names but lie on a
        // different texture.
        var other = StickFigure.Sprites(StickFigure.Texture());
        var lines = new List<string>();
        // A named local function lets the same handler be removed again in the finally block.
        void OnLog(string text, string stack, LogType type) => lines.Add(text);
        Log.messageReceivedThreaded += OnLog;
        try
        {
            // The resolver sets up both faults in one run: "arm" gets no sprite, "head_b" gets one
            // from the other texture, and the rest come from the first set. Neither fault may
            // throw; both end up in the log.
            data.ResolveSprites((_, n) => n == "arm" ? null : n == "head_b" ? other[n] : sprites[n]);
        }
        finally
        {
            Log.messageReceivedThreaded -= OnLog;
        }
        Assert.Contains(lines, l => l.Contains("the sprite 'arm' of attachment 'arm' in slot 'arm' is not available"));
        Assert.Contains(lines, l => l.Contains("the sprite 'head_b'") && l.Contains("lies on texture"));
        // The attachments themselves stay in their slots and only lose their sprite. The one for
        // "head_b" did exist, but is dropped for lying on the wrong texture.
        Assert.Null(data.FindSlot("arm")!.Attachments[0].Sprite);
        Assert.Null(data.FindSlot("head")!.Attachments[1].Sprite);
        var builder = new SkeletonMeshBuilder();
        // Of the three slots, body and head remain. The missing "head_b" costs nothing here,
        // because the setup pose shows "head_a"; the arm's only loss is what takes the count from
        // 3 to 2.
        Assert.Equal(2, builder.Build(new Skeleton(data), Color.white).Length);
    }

    /// <summary>
    /// Same layout as the skeleton table: a broken text and a fragment of its message. "is not
    /// readable" covers both malformed JSON and a value of the wrong type, such as a text for
    /// "speed", while a wrong "clip" has a message of its own. Names that point to a state, "next"
    /// and "defaultState", must match one that is listed.
    /// </summary>
    public static TheoryData<string, string> BrokenControllers => new()
    {
        { "{ nope", "is not readable" },
        { """{ "layers": [] }""", "non-empty \"layers\"" },
        { """{ "layers": [ { "states": [] } ] }""", "non-empty \"states\"" },
        { """{ "layers": [ { "states": [ { "clip": "a" } ] } ] }""", "a state needs a \"name\"" },
        { """{ "layers": [ { "states": [ { "name": "a" }, { "name": "a" } ] } ] }""", "the state name 'a' is used twice" },
        { """{ "layers": [ { "states": [ { "name": "a", "next": "b" } ] } ] }""", "the state 'a' goes to 'b'" },
        { """{ "layers": [ { "defaultState": "z", "states": [ { "name": "a" } ] } ] }""", "the default state 'z'" },
        { """{ "layers": [ { "states": [ { "name": "a", "speed": "fast" } ] } ] }""", "is not readable" },
        { """{ "layers": [ { "states": [ { "name": "a", "length": -1 } ] } ] }""", "\"length\" must be" },
        { """{ "layers": [ { "states": [ { "name": "a", "clip": 5 } ] } ] }""", "\"clip\" is a clip's name" },
    };

    /// <summary>
    /// Controllers follow the same contract as skeletons: one exception type, with the file name
    /// and the fault in its message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void Broken_controllers_are_refused(string json, string expected)
    {
        // This parser takes UTF-8 bytes where the skeleton parser is given a string, so the row's
        // text is encoded first.
        var e = Assert.Throws<InvalidDataException>(() => AnimatorController.Parse(System.Text.Encoding.UTF8.GetBytes(json), "bad.controller.json"));
        Assert.Contains("animator controller 'bad.controller.json'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
