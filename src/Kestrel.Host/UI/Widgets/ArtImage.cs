using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// An image whose sprite comes from a bundle chosen by the player's language: sprite
/// <see cref="m_SpriteName"/> of bundle <see cref="m_ABName"/> + "_" + the language number. With
/// <see cref="m_Auto"/> it loads when it starts; <see cref="ReloadImage"/> loads again after a language change.
/// </summary>
public class ArtImage : Image
{
    public string m_ABName = "";
    public string m_SpriteName = "";
    public bool m_Auto;

    /// <summary>
    /// The current language number, as the host's texts hold it (their default is 1, traditional
    /// Chinese); the localisation component sets this to its own reading when it is created.
    /// </summary>
    internal static Func<int> LanguageNumber { get; set; } = static () => 1;

    protected override void Start()
    {
        if (m_Auto) SetSpriteName(m_ABName, m_SpriteName);
    }

    public void SetSpriteName(string abName, string name)
    {
        if (string.IsNullOrEmpty(abName) || string.IsNullOrEmpty(name))
        {
            Log.Error("the ab or name is null ab = " + abName + " name = " + name);
            return;
        }
        m_ABName = abName;
        m_SpriteName = name;
        Load();
    }

    public void ReloadImage() => Load();

    private void Load()
    {
        if (string.IsNullOrEmpty(m_ABName) || string.IsNullOrEmpty(m_SpriteName)) return;
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources == null) return;
        string bundle = BundleName(), wanted = m_SpriteName;
        resources!.LoadSprite(bundle, wanted, s =>
        {
            // A later request (another name or language) wins over one that arrives late.
            if (IsDestroyed || wanted != m_SpriteName || bundle != BundleName()) return;
            sprite = s;
        });
    }

    private string BundleName() => m_ABName + "_" + LanguageNumber();
}
