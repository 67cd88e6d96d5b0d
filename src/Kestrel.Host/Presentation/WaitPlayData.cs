namespace Kestrel;

/// <summary>A sound waiting in the sound manager's queue.</summary>
internal sealed record WaitPlayData(string abName, string asName, float volume, bool isLoop);
