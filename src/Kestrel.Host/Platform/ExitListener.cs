using Kestrel.Engine;

namespace Kestrel;

/// <summary>Placed in the start scene: the back key (escape on desktops) calls the Lua game's <c>Game.OnBackPressed()</c>.</summary>
public class ExitListener : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var results = Util.CallMethod("Game", "OnBackPressed");
        if (results is null) return;
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }
}
