/*
 * Runs tween scripts against the engine's headless loop with a fixed step of 1/60 second, so
 * results depend on the number of frames and not on real time. xUnit builds a new instance of the
 * class for each test, which starts the loop and a fresh Lua state and ends both afterwards. The
 * first test advances 30 frames, or half a second, and reads the values back through a second
 * script; the other checks that bad calls surface as LuaException.
 */
using Kestrel.Engine;

namespace Kestrel.Lua.Tests;

/// <summary>Tweens made, chained and called back from Lua, played by the headless frame loop.</summary>
public sealed class TweenExportTests : IDisposable
{
    private readonly LuaState m_Lua;

    public TweenExportTests()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        m_Lua = new LuaState();
    }

    public void Dispose()
    {
        // The state goes first, while the engine its scripts use is still running.
        m_Lua.Dispose();
        EngineLoop.Shutdown();
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.RunFrame();
    }

    [Fact]
    public void Scripts_tween_with_curves_callbacks_sequences_and_their_own_values()
    {
        // The move lasts 0.5 s and ends at frame 30. The scale takes 0.25 s, or 15 frames, and the
        // yoyo loop takes 15 more to undo it. The number tween lasts 1 s and the rotation 10 s, so
        // both are still running when the values are read.
        m_Lua.DoString(@"
            log = {}
            hero = GameObject('Hero')
            local rise = Tweens.MoveLocalY(hero.transform, 100, 0.5):SetEase(Ease.Linear)
            rise:OnComplete(function() log[#log + 1] = 'risen ' .. Time.frameCount end)
            zoom = 10
            Tweens.To(function() return zoom end, function(v) zoom = v end, 20, 1):SetEase(Ease.InQuad):SetTarget(hero)
            local seq = Tweens.Sequence()
            seq:Append(Tweens.Scale(hero.transform, 2, 0.25)):AppendCallback(function() log[#log + 1] = 'grown ' .. Time.frameCount end)
            seq:SetLoops(2, LoopType.Yoyo)
            spin = Tweens.RotateLocal(hero.transform, Vector3(0, 90, 0), 10)", "=tweens");
        Frames(30);
        // Kill runs before the return values are worked out, so spin is no longer active and
        // nothing is left tweening the transform.
        var r = m_Lua.DoString(@"
            local p = hero.transform.localPosition
            spin:Kill()
            return p.y, zoom, table.concat(log, ','), hero.transform.localScale.x, spin.isActive, Tweens.IsTweening(hero), Tweens.IsTweening(hero.transform)");
        Assert.Equal(100.0, (double)r[0]!, 3);
        // The curve squares the elapsed share: 0.5 gives 0.25, and 10 + (20 - 10) * 0.25 is 12.5.
        Assert.Equal(12.5, (double)r[1]!, 3); // in-quad at half time: a quarter of the way
        // The callback logs once, on the forward pass at frame 15, and not again on the way back.
        Assert.Equal("grown 15,risen 30", r[2]);
        Assert.Equal(1.0, (double)r[3]!, 3); // the yoyo loop brought the scale back
        Assert.Equal(false, r[4]);
        Assert.Equal(true, r[5]); // the number tween, tied to the object, still runs
        Assert.Equal(false, r[6]);
    }

    [Fact]
    public void Bad_calls_from_scripts_are_Lua_errors()
    {
        var e = Assert.Throws<LuaException>(() => m_Lua.DoString("Tweens.MoveLocalX(GameObject('A').transform, 1, -2)"));
        Assert.Contains("duration cannot be negative", e.Message);
        // The first Append is valid; the second fails because the tween already belongs to the
        // sequence.
        e = Assert.Throws<LuaException>(() => m_Lua.DoString("local s = Tweens.Sequence() local t = Tweens.Value(0, 1, 1, function() end) s:Append(t) s:Append(t)"));
        Assert.Contains("already part of a sequence", e.Message);
    }
}
