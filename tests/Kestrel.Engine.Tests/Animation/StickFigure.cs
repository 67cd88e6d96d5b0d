using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>
/// A small skeleton for the animation tests: a body with a head (two variants) and an arm on one 64 × 32
/// texture whose regions are plain colours. "wave" (2 s) turns the arm, moves the body in a step, switches
/// the head, fades the body and raises "step" at 0.5 and 1.5 and the sound event "hit" at 1.0; "nod"
/// (0.5 s) turns the head along a bezier; "still" has one key at 0.
/// </summary>
internal static class StickFigure
{
    public static readonly Color32 BodyColor = new(220, 30, 30, 255);
    public static readonly Color32 HeadA = new(30, 200, 60, 255);
    public static readonly Color32 HeadB = new(40, 80, 230, 255);
    public static readonly Color32 ArmColor = new(240, 220, 40, 255);

    public const string Json = """
    {
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "y": 50 },
        { "name": "head", "parent": "body", "y": 60 },
        { "name": "arm", "parent": "body", "x": 20, "y": 20 }
      ],
      "slots": [
        { "name": "body", "bone": "body", "attachment": "body", "attachments": { "body": { "width": 40, "height": 100 } } },
        { "name": "arm", "bone": "arm", "attachment": "arm", "attachments": { "arm": { "x": 30, "width": 60, "height": 10 } } },
        { "name": "head", "bone": "head", "attachment": "head_a",
          "attachments": { "head_a": { "y": 15, "width": 30, "height": 30 }, "head_b": { "y": 15, "width": 30, "height": 30 } } }
      ],
      "events": { "step": { "int": 7, "string": "foot" }, "hit": { "type": "sound" } },
      "animations": {
        "wave": {
          "bones": {
            "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }, { "time": 2, "angle": 0 } ] },
            "body": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 1, "x": 10, "y": 0 } ],
                      "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 2, "y": 1 } ] }
          },
          "slots": {
            "head": { "attachment": [ { "time": 1, "name": "head_b" } ] },
            "body": { "color": [ { "time": 0, "color": "#ffffffff" }, { "time": 2, "color": "#ff000000" } ] }
          },
          "events": [ { "time": 0.5, "name": "step" }, { "time": 1.0, "name": "hit" }, { "time": 1.5, "name": "step", "int": 8, "string": "other" } ]
        },
        "nod": { "bones": { "head": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.9, 0, 1, 0.1] }, { "time": 0.5, "angle": 40 } ] } } },
        "still": { "bones": { "head": { "rotate": [ { "time": 0, "angle": 5 } ] } } }
      }
    }
    """;

    public static Texture2D Texture()
    {
        var t = new Texture2D(64, 32) { name = "stick", smooth = false };
        // Regions in texture pixels from the bottom-left: body 0..16, head A 16..32 (lower half), head B (upper half), arm 32..64.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel32(x, 31 - y, x < 16 ? BodyColor : x < 32 ? (y < 16 ? HeadA : HeadB) : ArmColor);
        t.Apply();
        return t;
    }

    public static Dictionary<string, Sprite> Sprites(Texture2D t) => new()
    {
        ["body"] = Named(Sprite.Create(t, new Rect(0, 0, 16, 32), new Vector2(0.5f, 0.5f)), "body"),
        ["head_a"] = Named(Sprite.Create(t, new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f)), "head_a"),
        ["head_b"] = Named(Sprite.Create(t, new Rect(16, 16, 16, 16), new Vector2(0.5f, 0.5f)), "head_b"),
        ["arm"] = Named(Sprite.Create(t, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f)), "arm"),
    };

    private static Sprite Named(Sprite s, string name)
    {
        s.name = name;
        return s;
    }

    /// <summary>The skeleton with its sprites resolved.</summary>
    public static SkeletonData Data()
    {
        var data = SkeletonData.Parse(Json, "stick.skeleton.json");
        var sprites = Sprites(Texture());
        data.ResolveSprites((_, n) => sprites.GetValueOrDefault(n));
        return data;
    }
}
