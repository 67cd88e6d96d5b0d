using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// An image whose sprite comes from a bundle chosen by the player's language: sprite
/// <see cref="m_SpriteName"/> of bundle <see cref="m_ABName"/> + "_" + the language number. With
/// <see cref="m_Auto"/> it loads when it starts; <see cref="ReloadImage"/> (and <see cref="Lang.Reload"/>)
/// loads again after a language change.
/// </summary>
public class ArtImage : Image, ILanguageDependent
{
    public string m_ABName = "";
    public string m_SpriteName = "";
    public bool m_Auto;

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

    void ILanguageDependent.OnLanguageChanged() => ReloadImage();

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

    private string BundleName() => m_ABName + "_" + (int)Lang.instance().GetCurrentLang();
}
