namespace Kestrel;

/// <summary>A component whose look depends on the language; <see cref="Lang.Reload"/> refreshes every one in the scene.</summary>
public interface ILanguageDependent
{
    void OnLanguageChanged();
}
