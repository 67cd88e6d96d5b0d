namespace Kestrel.Engine;

/// <summary>
/// The ears of the scene: its static <see cref="volume"/> scales everything that plays and its
/// <see cref="pause"/> holds every sound where it is. Sound is not placed in space, so the component
/// itself only marks the listening object.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The volume of all sound, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.Volume;
        set => AudioSystem.Volume = value;
    }

    /// <summary>While true, every sound holds where it is; setting it false lets them go on.</summary>
    public static bool pause
    {
        get => AudioSystem.Paused;
        set => AudioSystem.Paused = value;
    }
}
