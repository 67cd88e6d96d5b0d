/*
 * Checks the orbit camera from the outside: settings read from scene JSON, default values, access
 * from Lua scripts, and the drawing of the edge bands. The tests run on the headless engine set up
 * by CameraTest: they build a scene, run frames, then compare the component's properties with the
 * focal point, the camera transform or the recorded draws. Property writes can be read back at
 * once, but their effect on transforms and drawing is checked only after a frame has run. The
 * script test hands one camera to Lua as a global, so both sides change the same object.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Serialization;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Presentation.Camera;

/// <summary>The camera as scenes author it and as game scripts drive it, and its edge bands.</summary>
public sealed class CameraSurfaceTests : CameraTest
{
    /// <summary>
    /// The two layer masks are written in two forms, a bare number (256 is layer 8) and an object
    /// with a value (512 is layer 9), while enums are given by name. The target is a reference to
    /// the id "hero", so changing that id breaks the link even if the name stays.
    /// </summary>
    private const string Scene = """
    { "objects": [
        { "name": "Hero", "id": "hero", "transform": { "position": [1, 0, 2] } },
        { "name": "Main Camera", "tag": "MainCamera",
          "components": [ { "type": "Camera" },
            { "type": "SuperCamera", "fields": {
                "target": { "$ref": "hero" }, "targetOffset": [0, 1, 0], "distance": 5,
                "collisionLayers": 256, "collisionAlphaLayers": { "value": 512 },
                "keyZoomIn": "PageUp", "mobileRotationType": "Swipe", "mouseDragButton": "Right",
                "originRotation": [30, 20],
                "shakeCurve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1, "inTangent": 0, "outTangent": 0 }, { "time": 1, "value": 0 } ] } } } ] }
    ] }
    """;

    [Fact]
    public void A_scene_file_sets_every_kind_of_setting_and_the_camera_starts_from_them()
    {
        SceneManager.LoadSceneFromJson(Scene, "Orbit");
        var cam = GameObject.Find("Main Camera")!.GetComponent<SuperCamera>()!;
        Assert.Equal(256, cam.collisionLayers.value);
        Assert.Equal(512, cam.collisionAlphaLayers.value);
        Assert.Equal(KeyCode.PageUp, cam.keyZoomIn);
        Assert.Equal(SuperCamera.RotationControlType.Swipe, cam.mobileRotationType);
        Assert.Equal(SuperCamera.MouseButton.Right, cam.mouseDragButton);
        Assert.Equal(1f, cam.shakeCurve.Evaluate(0.5f));
        // A cubic halfway between 0 and 1 gives 0.5 only if the slopes at both ends balance. The
        // middle key is flat, so the first key, which states no tangents, must count as flat too;
        // a straight-line slope of 2 there would give 0.625.
        Assert.Equal(0.5f, cam.shakeCurve.Evaluate(0.25f), 4);
        Settle();
        // The focal point is the hero's position plus targetOffset: (1, 0, 2) + (0, 1, 0).
        AssertNear(new Vector3(1, 1, 2), Focal.position);
        AssertNear(new Vector2(30, 20), SeenAngle(cam), 0.01f);
        Assert.Equal(5, SeenDistance(cam), 3);
    }

    [Fact]
    public void The_defaults_are_those_of_the_camera_settings()
    {
        var cam = new GameObject("c").AddComponent<SuperCamera>();
        Assert.Equal((0.2f, 0.5f, 0.15f, 10f), (cam.collisionBuffer, cam.avoidanceSpeed, cam.collisionAlpha, cam.collisionFadeSpeed));
        Assert.Equal((7f, 1f, 10f, 1f, 5f, 0.5f), (cam.distance, cam.minDistance, cam.maxDistance, cam.zoomSpeed, cam.zoomSmoothing, cam.keyZoomDelay));
        Assert.Equal((-85f, 85f, 5f, true), (cam.minAngle, cam.maxAngle, cam.rotationSmoothing, cam.autoSmoothing));
        Assert.Equal((KeyCode.Keypad5, KeyCode.Keypad2, KeyCode.Keypad1, KeyCode.Keypad3), (cam.keyRotateUp, cam.keyRotateDown, cam.keyRotateLeft, cam.keyRotateRight));
        Assert.Equal((KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space), (cam.keyMoveUp, cam.keyMoveDown, cam.keyMoveLeft, cam.keyMoveRight, cam.keyFollowTarget));
        Assert.Equal(("Mouse X", "Mouse Y", "JoystickHorizontal", "JoystickVertical"), (cam.mouseHorizontalAxis, cam.mouseVerticalAxis, cam.joystickHorizontalAxis, cam.joystickVerticalAxis));
        Assert.Equal((SuperCamera.RotationControlType.TwoTouchRotate, SuperCamera.PanControlType.Drag, 3, 7f, 0.25f), (cam.mobileRotationType, cam.mobilePanType, cam.mobilePanningTouchCount, cam.mobileZoomDeadzone, cam.mobileZoomSpeed));
        Assert.Equal((2f, 22f, 1f, 100f, 2f), (cam.shakeDuration, cam.shakeSpeed, cam.shakeMagnitude, cam.shakeDistanceForce, cam.shakeRotationDamper));
        Assert.Equal(SuperCamera.MouseButton.None, cam.mouseDragButton);
        Assert.Equal(20, (int)SuperCamera.MouseButton.None);
        // The shake fades from 1 to 0 with flat ends: 1 − (3u² − 2u³).
        foreach (var u in new[] { 0f, 0.25f, 0.5f, 0.8f, 1f })
            Assert.Equal(1 - (3 * u * u - 2 * u * u * u), cam.shakeCurve.Evaluate(u), 5);
    }

    [Fact]
    public void Scripts_read_and_write_the_settings_and_call_the_operations()
    {
        using var lua = new LuaState();
        Kestrel.Host.LuaBindings.Register(lua);
        var hero = Hero(new Vector3(0, 0, 3));
        // The W press further down relies on edge keys being allowed.
        var cam = MakeCamera(hero, c => c.allowEdgeKeys = true);
        Settle();
        lua.SetGlobal("cam", cam);
        var result = lua.DoString("""
            cam.collisionLayers = LayerMask.GetMask("Default") + 256 + 512
            cam.mobileRotationType = SuperCamera.RotationControlType.Swipe
            cam.mouseDragButton = SuperCamera.MouseButton.Middle
            cam.CurrentRotation = Vector2(30, 10)
            cam.CurrentDistance = 4
            moved = nil
            cam:SetFocusPositionChange(function(p) moved = p end)
            cam:PlayShake()
            return cam.collisionLayers, cam.isShakePlaying, cam.CurrentDistance, cam.distance, cam.Controllable, cam.keyZoomIn
            """, "=camera");
        // Default is layer 0, so the mask is 1 + 256 + 512 = 769. Writing CurrentDistance also
        // sets distance, hence 4 twice. Numbers come back from Lua as doubles, and so does the
        // enum value of keyZoomIn.
        Assert.Equal(new object?[] { 769.0, true, 4.0, 4.0, true, (double)KeyCode.Home }, result);
        Assert.Equal(769, cam.collisionLayers.value);
        Assert.Equal(SuperCamera.MouseButton.Middle, cam.mouseDragButton);
        // The callback fires within this frame, so the position it stored must equal where the
        // focal point now stands.
        Step(Key(KeyCode.W, true));
        var moved = lua.DoString("return moved")[0];
        Assert.IsType<Vector3>(moved);
        AssertNear(Focal.position, (Vector3)moved!);

        hero.transform.position = new Vector3(5, 0, 0);
        // W is still held from the earlier step. MoveToTarget brings the focal point back to the
        // hero, and with Controllable off the held key no longer pushes it away; the return itself
        // carries on without control.
        lua.DoString("cam:MoveToTarget() cam.Controllable = false");
        Settle();
        AssertNear(new Vector3(5, 0, 0), Focal.position);
        Assert.False(cam.Controllable);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_edge_bands_are_drawn_along_the_four_screen_edges_only_when_asked()
    {
        var band = new Texture2D(4, 4) { name = "band" };
        var cam = MakeCamera(null, c => { c.allowEdgeMovement = true; c.edgeTexture = band; });
        var device = (NullGraphicsDevice)EngineLoop.Graphics;
        // Nothing else in this scene draws textured quads outside the 3D pass.
        int BandDraws() => device.DrawsThisFrame.Count(d => !d.InCamera3D && d.Triangles == 2 && !d.Texture.IsNone);
        // Edge movement is allowed and a texture is set, yet nothing is drawn while showEdges
        // keeps its default.
        Step();
        Assert.Equal(0, BandDraws());
        cam.showEdges = true;
        Step();
        Assert.Equal(4, BandDraws());
        // showEdges stays on here, which proves that the bands need both switches.
        cam.allowEdgeMovement = false;
        Step();
        Assert.Equal(0, BandDraws());
    }
}
